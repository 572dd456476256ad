#!/bin/sh
# Adds Snowbell, from the folder this script is in, to this user's applications menu.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
awk -v dir="$here" '
  /^Exec=/ { print "Exec=\"" dir "/Snowbell\""; next }
  /^Icon=/ { print "Icon=" dir "/Snowbell.png"; next }
  { print }' "$here/Snowbell.desktop" > "$apps/snowbell.desktop"
echo "Snowbell is now in the applications menu ($apps/snowbell.desktop)."
echo "If you move this folder, run this script again from its new place."
