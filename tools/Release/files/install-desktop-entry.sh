#!/bin/sh
# Adds Five Phases with its icon to the desktop's application menu, pointing at this folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/fivephases.png" "$data/icons/hicolor/256x256/apps/fivephases.png"
sed -e "s|^Exec=.*|Exec=\"$here/FivePhases\"|" -e "/^Exec=/a Path=$here" \
    "$here/fivephases.desktop" > "$data/applications/fivephases.desktop"
echo "added $data/applications/fivephases.desktop"
