#!/bin/sh
# Puts Salvo in the desktop's application menu for this user: the entry, pointing at this folder's
# game, and the icon under the hicolor theme. Run it from anywhere; it makes the folders it needs.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/assets/icon.png" "$data/icons/hicolor/256x256/apps/salvo.png"
sed -e "s|^Exec=.*|Exec=\"$here/Salvo\"|" "$here/salvo.desktop" > "$data/applications/salvo.desktop"
echo "Salvo is in the menu: $data/applications/salvo.desktop"
