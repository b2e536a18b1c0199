#!/usr/bin/env bash
# A windowed, offline launch of a packaged player build with the sample game, against a bare Raylib-cs program
# (bench/WindowBench/BareWindow) that opens the same 1280x720 window and draws one frame. Both run on a private
# Xvfb whose root window is black; bench/WindowBench/FirstPixels starts each one and watches the screen from its
# own X connection: the first visible pixels are the first sample of the screen's middle row and column with a lit
# pixel (the player's start-up screen background), and the login screen the first sample, after the game logged
# "sample game: login screen", that is lit and differs from the first. The player's update API is unreachable (a
# bound loopback port that nobody listens on), with a retry count of 1 (no retry wait), and each launch starts
# from a fresh writable folder. With BASE=DIR (another checkout of this repository, built in Release), that
# checkout's player runs the same build in the same rounds, for a before and after.
# Usage: bench/window-vs-bare.sh; ROUNDS=9 by default. The measured programs run on APP_CPUS (default 1-4), Xvfb
# and the watcher on X_CPUS (default 5-6); set both empty to leave them unpinned.
set -euo pipefail
rounds=${ROUNDS:-9}
app_cpus=${APP_CPUS-1-4}
x_cpus=${X_CPUS-5-6}
base=${BASE:-}
. "$(dirname "$0")/common.sh"
bench_setup window-bench "apt-get install xvfb python3 time" Xvfb python3 taskset

dotnet build "$repo/GameClient.slnx" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bin=bin/Release/net10.0
watch=$repo/bench/WindowBench/FirstPixels/$bin/FirstPixels
bare=$repo/bench/WindowBench/BareWindow/$bin/BareWindow
game=$repo/samples/Game/bin/v1/Assembly-CSharp.dll
xpin=()
[ -n "$x_cpus" ] && xpin=(taskset -c "$x_cpus")

xvfb=
stop() {
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null || true; fi
  bench_cleanup
}
trap stop EXIT

refused_port

publish keys new --private "$work/keys/private.xml" --public "$work/keys/public.xml"
publish content build --input "$repo/samples/Content" --out "$work/content" --resource-version 1.0.1.1 --entry-scene Login
# package NAME PLAYER_FOLDER: a build of that player, without the retry wait.
package() {
  publish package build --out "$work/$1/build" --player "$2" --baseline "$game" --content "$work/content" \
    --validator "$repo/samples/Validator/$bin/Game.CodeUpdate.Validation.dll" \
    --aot-metadata "$2/GameClient.Contract.dll" --background "$repo/samples/Content/startup_background.png" \
    --server "$authority" --key "$work/keys/private.xml" --writable-folder ../writable
  sed -i 's/"retryCount": *[0-9]*/"retryCount": 1/' "$work/$1/build/Data/updateserver.json"
  grep -q '"retryCount": 1' "$work/$1/build/Data/updateserver.json" || { echo "could not set the retry count" >&2; exit 1; }
}
package player "$repo/src/Player/$bin"
[ -n "$base" ] && package base "$base/src/Player/$bin"
title=$(sed -n 's/.*"appId": *"\([^"]*\)".*/\1/p' "$work/player/build/player.json")

# -displayfd writes the display number once the server accepts clients; -br makes the root window black.
exec 3> "$work/display"
"${xpin[@]}" Xvfb -displayfd 3 -screen 0 1280x720x24 -br -nolisten tcp -noreset 2> "$work/xvfb.log" &
xvfb=$!
exec 3>&-
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb did not start:" >&2; cat "$work/xvfb.log" >&2; exit 1; }
export DISPLAY=:$(cat "$work/display")

# measure TAG COMMAND...: one watched launch; appends its figures to $work/TAG.first and $work/TAG.login.
measure() {
  local tag=$1; shift
  local after=()
  [ "$tag" != bare ] && after=(--after "sample game: login screen")
  rm -rf "$work/$tag/writable"
  "${xpin[@]}" "$watch" "${after[@]}" -- taskset -c "${app_cpus:-0-$(($(nproc) - 1))}" "$@" > "$work/watch.txt" 2>&1 \
    || { echo "$tag: $(cat "$work/watch.txt")" >&2; exit 1; }
  sed -n 's/^first-pixels-ms //p' "$work/watch.txt" >> "$work/$tag.first"
  sed -n 's/^after-ms //p' "$work/watch.txt" >> "$work/$tag.login"
  echo "$(tail -n 1 "$work/$tag.first") ms$( [ "$tag" != bare ] && echo ", login screen $(tail -n 1 "$work/$tag.login") ms")"
}
tags=(bare player)
[ -n "$base" ] && tags+=(base)
run_tag() {
  case $1 in
    bare) measure bare "$bare" 1280 720 "$title" ;;
    *) measure "$1" "$work/$1/build/Player" ;;
  esac
}

# One untimed launch of each, so that every round finds the files in the page cache.
for t in "${tags[@]}"; do run_tag "$t" >/dev/null; done
rm -f "$work"/*.first "$work"/*.login
for r in $(seq "$rounds"); do
  line="round $r:"
  for t in "${tags[@]}"; do line+=" $t $(run_tag "$t");"; done
  echo "$line"
done

first=$(median "$work/bare.first")
echo
echo "medians of $rounds rounds, from just before the process starts (ms)"
printf '%-34s %14s %8s %8s %14s\n' "case" "first pixels" "ratio" "goal" "login screen"
printf '%-34s %14s %8s %8s %14s\n' "bare Raylib-cs window" "$first" "1.00" "" ""
for t in "${tags[@]:1}"; do
  name="player"; [ "$t" = base ] && name="player of $base"
  f=$(median "$work/$t.first")
  printf '%-34s %14s %8s %8s %14s\n' "$name" "$f" "$(awk -v a="$f" -v b="$first" 'BEGIN { printf "%.2f", a / b }')" "<=1.3" "$(median "$work/$t.login")"
done
if [ -n "$base" ]; then
  awk -v a="$(median "$work/player.login")" -v b="$(median "$work/base.login")" \
    'BEGIN { printf "login screen against the other checkout: %+.0f%% (goal -30%%)\n", (a / b - 1) * 100 }'
fi
