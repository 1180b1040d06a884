#!/usr/bin/env bash
# A screenshot of every screen of the interface at 800x600, 1280x720 and 1920x1080, into the folder given:
#   tools/screenshots.sh OUT_DIR [GAME_DLL]
# Each screen is one run of the game in a real window under Xvfb (`apt-get install xvfb`), with --show-panel
# and --screenshot, in a data folder of its own; the files are named SCREEN-WIDTHxHEIGHT.png.
# SIZES="800x600 600x800" picks other sizes; JOBS sets how many windows run at once (default 3).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: tools/screenshots.sh OUT_DIR [GAME_DLL]}"
dll="${2:-src/Game/bin/Debug/net10.0/skyline-swing.dll}"
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb)" >&2; exit 2; }
[ -f "$dll" ] || { echo "no game at $dll: build first (dotnet build SkylineSwing.slnx)" >&2; exit 2; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"
sizes="${SIZES:-800x600 1280x720 1920x1080}"
screens="mainMenu_panel ModeSelectionPanel character_panel level_panel loading_panel target_Panel threeTwoOne_panel
  GamePlay pause_panel Rewarded_panel Endless fail_panel complete_panel rateUspanel quit_panel setting_panel
  tutorial_panel tutorialStart_panel completeTutorial_panel noRewardedpanel not_enough_coins options_panel records_panel"
shot() {
  set -- $1
  local data; data="$(mktemp -d)"
  local w="${2%x*}" h="${2#*x}"
  # The virtual screen is a little larger than the window, so the window is never clipped by it.
  xvfb-run -a -s "-screen 0 $((w + 64))x$((h + 64))x24" dotnet "$dll" --size "$2" --show-panel "$1" \
    --screenshot "$out/$1-$2.png" --seconds 1.5 --seed 1 --data-dir "$data" >/dev/null 2>"$data/err.txt" \
    || { echo "$1 at $2 failed:" >&2; tail -n 5 "$data/err.txt" >&2; }
  rm -rf "$data"
}
export -f shot; export dll out
for s in $sizes; do for p in $screens; do echo "$p $s"; done; done | xargs -P "${JOBS:-3}" -I{} bash -c 'shot "{}"'
ls "$out"/*.png | wc -l | xargs echo "screenshots written to $out:"
