#!/bin/sh
# Puts Skyline Swing in this user's application menu: the desktop entry, pointing at the game in this folder,
# and its icon. Run it again after moving the folder; `./install-desktop-entry.sh --remove` takes them out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/skyline-swing.desktop" "$icons/skyline-swing.png"
  echo "removed the desktop entry"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/skyline-swing.png" "$icons/skyline-swing.png"
# The entry names the executable by its full path, quoted as desktop entries quote arguments (a backslash before
# " ` $ and \ inside the quotes), then with every backslash doubled, as the file's string values escape it.
exec_path=$(printf '%s' "$here/skyline-swing" | sed -e 's/["`$\\]/\\&/g' -e 's/\\/\\\\/g')
{ grep -v '^Exec=' "$here/skyline-swing.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$apps/skyline-swing.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "installed: $apps/skyline-swing.desktop"
