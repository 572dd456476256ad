#!/bin/sh
# Takes Snowbell out of this user's applications menu again: the entry add-to-menu.sh wrote (@ID@), and
# only that: an entry of that name that it did not write is left as it is.
set -e
entry="${XDG_DATA_HOME:-$HOME/.local/share}/applications/@ID@.desktop"
if [ ! -e "$entry" ]; then
  echo "Snowbell is not in this user's applications menu ($entry is not there)."
elif grep -qx 'X-Snowbell-Added-By=add-to-menu.sh' "$entry"; then
  rm -f "$entry"
  echo "Snowbell is out of the applications menu ($entry is removed)."
else
  echo "$entry was not written by add-to-menu.sh, so it is left as it is."
fi
