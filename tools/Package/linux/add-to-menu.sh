#!/bin/sh
# Adds Snowbell, from the folder this script is in, to this user's applications menu, under the name the
# .deb gives it too (@ID@), so that the game is in the menu once, however it was installed.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/@ID@.desktop"
mkdir -p "$apps"

# A value of a menu entry, escaped as the freedesktop desktop-entry format asks of every string: each
# backslash doubled; a tab, a carriage return and a line break written as \t, \r and \n.
escape() {
  printf '%s' "$1" | sed -e 's/\\/\\\\/g' -e 's/	/\\t/g' -e "s/$(printf '\r')/\\\\r/g" |
    awk 'NR > 1 { printf "\\n" } { printf "%s", $0 }'
}

# The program's path as the one argument of Exec: in double quotes, with ", `, $ and \ escaped by a
# backslash and % doubled (a lone % would start a field code), whatever the folders are called.
program=$(printf '%s/Snowbell' "$here" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')
# The entry, with remove-from-menu.sh's mark on it: it takes away only an entry this script wrote.
SNOWBELL_EXEC=$(escape "\"$program\"") SNOWBELL_ICON=$(escape "$here/Snowbell.png") \
  awk '
    /^Exec=/ { print "Exec=" ENVIRON["SNOWBELL_EXEC"]; next }
    /^Icon=/ { print "Icon=" ENVIRON["SNOWBELL_ICON"]; next }
    { print }
    END { print "X-Snowbell-Added-By=add-to-menu.sh" }' > "$entry" <<'ENTRY'
@ENTRY@
ENTRY
echo "Snowbell is now in the applications menu ($entry)."
echo "If you move this folder, run this script again from its new place; remove-from-menu.sh takes it away."
