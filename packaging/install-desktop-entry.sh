#!/bin/sh
# Adds Spinfire to the desktop's application menu for this user, running it from this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/spinfire.desktop to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/spinfire.png" "$data/icons/hicolor/256x256/apps/spinfire.png"
# The menu entry names the program by its full path; a path with spaces is quoted for the desktop.
sed "s|^Exec=.*|Exec=\"$here/spinfire\"|" "$here/spinfire.desktop" > "$data/applications/spinfire.desktop"
echo "Spinfire added to the application menu ($data/applications/spinfire.desktop)"
