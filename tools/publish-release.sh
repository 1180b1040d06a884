#!/usr/bin/env bash
# Makes the release a player unpacks and runs: for each platform a folder and an archive under dist/, self-contained
# (no .NET to install), with every asset and native library inside.
#
#   tools/publish-release.sh [--out DIR] [--r2r] [RID ...]      RIDs: linux-x64 win-x64 osx-arm64 (the default: all three)
#
# linux-x64 is compiled ahead of time to one native executable (Native AOT: the quickest start); win-x64 and
# osx-arm64 are composite ReadyToRun builds (the game and the runtime precompiled into one image), since Native AOT
# links with the target system's own tool chain. --r2r makes linux-x64 a ReadyToRun build too (to compare the two).
# Beside each release, dist/hello-RID is bench/Hello published the same way: the bare .NET start the game's
# start-up is measured against (bench/README.md); dist/window-hello-RID is bench/WindowHello, a program that opens
# the game's window, shows one frame and exits: the floor of a windowed start.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=dist
r2r_everywhere=0
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --r2r) r2r_everywhere=1; shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "error: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Game/Game.csproj)

publish() { # project rid folder
  local how=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)
  if [ "$2" = linux-x64 ] && [ $r2r_everywhere = 0 ]; then how=(-p:PublishAot=true); fi
  # A player's Windows start opens the game's window alone, without a console beside it (the log is in the data
  # folder; `dotnet run` keeps the console for the command line).
  if [ "$1" = src/Game/Game.csproj ] && [ "${2%%-*}" = win ]; then how+=(-p:WindowsGui=true); fi
  rm -rf "$3"
  dotnet publish "$1" -c Release -r "$2" --self-contained "${how[@]}" -o "$3" -nologo -clp:ErrorsOnly
  # Symbols stay with the developers.
  find "$3" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

# The art a start paints, painted once here: every release carries it (art.pack beside the game), so a player's
# start reads those pictures instead of painting them. It is painted by a plain build of the same code, through the
# starts a player can make (the menus, every level, endless, the playground); a picture key painted two ways in
# those runs fails the bake. A release that can run here is checked against it below.
bake_art() { # pack
  local game=src/Game/bin/Release/net10.0/skyline-swing.dll scratch
  dotnet build src/Game/Game.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
  rm -f "$1"
  scratch=$(mktemp -d)
  local starts=("" endless playground) n
  for n in $(seq 1 20); do starts+=("level:$n"); done
  for start in "${starts[@]}"; do
    rm -rf "$scratch/data"
    dotnet "$game" --headless --frames 10 --data-dir "$scratch/data" --bake-art "$1" ${start:+--start "$start"} >/dev/null 2>"$scratch/err" \
      || { echo "error: painting the art pack (start '${start:-menu}') failed:" >&2; cat "$scratch/err" >&2; rm -rf "$scratch"; exit 1; }
  done
  rm -rf "$scratch"
}

# A release run here paints its art all the same and compares it with the pack; any difference fails the release.
check_art() { # game
  local scratch report differs
  scratch=$(mktemp -d)
  report="$scratch/report.json"
  SKYLINE_ART_VERIFY=1 "$1" --headless --frames 10 --data-dir "$scratch/data" --report "$report" >/dev/null 2>&1 || true
  differs=$(python3 -c 'import json,sys; a=json.load(open(sys.argv[1]))["state"]["artPack"]; print(a["differs"] if a["painted"] > 0 else "no pictures compared")' "$report" 2>/dev/null || echo "no report")
  rm -rf "$scratch"
  [ "$differs" = 0 ] || { echo "error: the release's art pack does not match its painting: $differs" >&2; exit 1; }
}

echo "== art pack"
pack="$out/$(basename "$(mktemp -u)").art.pack"
bake_art "$pack"
echo "   $(du -h "$pack" | cut -f1), $(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(4096); n=struct.unpack_from("<i",d,8)[0]; print(struct.unpack_from("<i",d,12+n)[0])' "$pack") pictures"

for rid in "${rids[@]}"; do
  name="skyline-swing-$version-$rid"
  dir="$out/$name"
  echo "== $name"
  publish src/Game/Game.csproj "$rid" "$dir"
  publish bench/Hello/Hello.csproj "$rid" "$out/hello-$rid"
  publish bench/WindowHello/WindowHello.csproj "$rid" "$out/window-hello-$rid"
  cp "$pack" "$dir/art.pack"
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then check_art "$dir/skyline-swing"; fi
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    linux-*)
      cp tools/release/skyline-swing.desktop tools/release/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/skyline-swing" "$dir/install-desktop-entry.sh"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
    osx-*)
      chmod +x "$dir/skyline-swing"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
    win-*)
      python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", sys.argv[2], sys.argv[3])' "$out/$name" "$out" "$name" ;;
  esac
  echo "   $dir ($(du -sh "$dir" | cut -f1)), archive $(ls "$out/$name".* | xargs -n1 basename)"
done
rm -f "$pack"
