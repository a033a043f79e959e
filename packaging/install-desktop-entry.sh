#!/bin/sh
# Adds Spinfire to this user's application menu, running it from this folder, with its icon, its AppStream
# metadata, the manual page and the bash and fish completions. Run it again after moving the folder; it lists
# what it wrote, and removing those files undoes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
case $here in
  *'
'*) echo "install-desktop-entry.sh: the folder's path holds a line break, which a menu entry cannot name; move the folder" >&2; exit 1 ;;
esac
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=io.github.spinfire.Spinfire

# Exec by the desktop entry rules: the program is one quoted argument, in which ", `, $ and \ take a
# backslash; the file's string escapes then double every backslash; a % is written %% (it starts field codes).
program=$(printf '%s\n' "$here/spinfire" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')

entry=$data/applications/spinfire.desktop
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps" "$data/metainfo" "$data/man/man6" \
  "$data/bash-completion/completions" "$data/fish/vendor_completions.d"
# awk reads the value from its environment, where backslashes stay as they are (-v would take them as escapes).
SPINFIRE_EXEC="\"$program\"" awk '/^Exec=/ { print "Exec=" ENVIRON["SPINFIRE_EXEC"]; next } { print }' \
  "$here/spinfire.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
cp "$here/spinfire.png" "$data/icons/hicolor/256x256/apps/spinfire.png"
cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
cp "$here/spinfire.6" "$data/man/man6/spinfire.6"
cp "$here/completions/spinfire.bash" "$data/bash-completion/completions/spinfire"
cp "$here/completions/spinfire.fish" "$data/fish/vendor_completions.d/spinfire.fish"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi

echo "Spinfire added to the application menu:"
for f in "$entry" "$data/icons/hicolor/256x256/apps/spinfire.png" "$data/metainfo/$id.metainfo.xml" "$data/man/man6/spinfire.6" \
  "$data/bash-completion/completions/spinfire" "$data/fish/vendor_completions.d/spinfire.fish"; do
  echo "  $f"
done
echo "For zsh completion, add to ~/.zshrc: fpath=('$here/completions' \$fpath)"
