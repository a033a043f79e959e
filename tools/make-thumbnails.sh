#!/usr/bin/env bash
# Makes the level-select thumbnails: every level scene of the build is played in the real window and
# pictured by the game's own renderer, then the pictures are scaled into content/resources/LevelsImages.
# Usage: tools/make-thumbnails.sh   (without a display it runs under xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Spinfire.Desktop -c Release -v quiet -nologo
run=(dotnet run --project src/Spinfire.Desktop -c Release --no-build -- --capture-levels --windowed --mute --data-dir "$data")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
else
  "${run[@]}"
fi
dotnet run --project tools/Spinfire.ContentGen -c Release -- --thumbnails "$data/Resources/LevelsImages"
