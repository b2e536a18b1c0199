#!/usr/bin/env bash
# Offline launch of a packaged player build up to the game's entry, against a minimal loader that loads the same
# game assembly from its bytes and calls its entry. The game (bench/LaunchBench/EntryGame) prints the wall-clock
# time at which its entry was called and ends the process; a round's figure is that time minus the moment just
# before the process was started. The player runs headless with a fresh writable folder each time, its update
# API unreachable (a bound loopback port that nobody listens on): once with the packaged retry count (one wait of
# a second between the two attempts) and once with a retry count of 1 (no wait). Peak RSS from /usr/bin/time -v.
# With BASE=DIR (another checkout of this repository, built in Release), that checkout's player runs the same build
# without the wait in the same rounds, for a before and after.
# Usage: bench/launch-vs-minimal.sh; ROUNDS=7 by default.
set -euo pipefail
rounds=${ROUNDS:-7}
other=${BASE:-}
. "$(dirname "$0")/common.sh"
bench_setup launch-bench "apt-get install python3 time" python3

# The solution holds the player, the publisher and both bench programs.
dotnet build "$repo/GameClient.slnx" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
game=$repo/bench/LaunchBench/EntryGame/bin/Release/net10.0/Assembly-CSharp.dll
loader=$repo/bench/LaunchBench/MinimalLoader/bin/Release/net10.0/MinimalLoader
refused_port

publish keys new --private "$work/keys/private.xml" --public "$work/keys/public.xml"
publish content build --input "$repo/samples/Content" --out "$work/content" --resource-version 1.0.1.1 --entry-scene Login
# package NAME PLAYER_FOLDER: a build of that player with the packaged retry count.
package() {
  publish package build --out "$work/$1/build" --player "$2" --baseline "$game" \
    --content "$work/content" --validator "$repo/samples/Validator/bin/Release/net10.0/Game.CodeUpdate.Validation.dll" \
    --aot-metadata "$2/GameClient.Contract.dll" \
    --background "$repo/samples/Content/startup_background.png" --server "$authority" --key "$work/keys/private.xml" \
    --writable-folder ../writable
}
# no_wait NAME: that build without the retry wait.
no_wait() {
  sed -i 's/"retryCount": *[0-9]*/"retryCount": 1/' "$work/$1/build/Data/updateserver.json"
  grep -q '"retryCount": 1' "$work/$1/build/Data/updateserver.json" || { echo "could not set the retry count" >&2; exit 1; }
}
package wait "$repo/src/Player/bin/Release/net10.0"
cp -a "$work/wait" "$work/nowait"
no_wait nowait
if [ -n "$other" ]; then
  package other "$other/src/Player/bin/Release/net10.0"
  no_wait other
fi

now_us() { date +%s%6N; }
# One launch: the command's output must name the entry's moment; prints milliseconds from start to entry.
launch() {
  local tag=$1; shift
  local start entry
  start=$(now_us)
  /usr/bin/time -v -o "$work/time.txt" "$@" > "$work/out.txt" 2>&1 || true
  entry=$(sed -n 's/^entry reached at \([0-9]*\).*/\1/p' "$work/out.txt" | head -n 1)
  [ -n "$entry" ] || { echo "$tag: the entry was not reached:" >&2; cat "$work/out.txt" >&2; exit 1; }
  awk -v a="$start" -v b="$entry" 'BEGIN { printf "%.1f\n", (b - a) / 1000 }' >> "$work/$tag.ms"
  rss "$work/time.txt" >> "$work/$tag.rss"
  tail -n 1 "$work/$tag.ms"
}
player() {
  rm -rf "$work/$1/writable"
  launch "$1" "$work/$1/build/Player" --headless --frames 100000
}

# One untimed launch of each, so that every round finds the files in the page cache.
launch warm "$loader" "$game" >/dev/null
player nowait >/dev/null; player wait >/dev/null
[ -n "$other" ] && player other >/dev/null
rm -f "$work"/*.ms "$work"/*.rss
for r in $(seq "$rounds"); do
  m=$(launch minimal "$loader" "$game")
  n=$(player nowait)
  w=$(player wait)
  line="round $r: minimal loader ${m} ms, player without the wait ${n} ms, player with the wait ${w} ms"
  [ -n "$other" ] && line+=", player of the other checkout without the wait $(player other) ms"
  echo "$line"
done

base=$(median "$work/minimal.ms")
row() { printf '%-40s %10s %8s %8s %12s\n' "$1" "$(median "$work/$2.ms")" "$(awk -v a="$(median "$work/$2.ms")" -v b="$base" 'BEGIN { printf "%.2f", a / b }')" "$3" "$(peak "$work/$2.rss")"; }
echo
echo "medians of $rounds rounds, process start to the game's entry"
printf '%-40s %10s %8s %8s %12s\n' "case" "ms" "ratio" "goal" "peak RSS MB"
row "minimal loader" minimal ""
row "offline launch without the retry wait" nowait "<=2.5"
row "offline launch with the retry wait" wait ""
[ -n "$other" ] && row "the other checkout, without the wait" other ""
echo "(ratio: time over the minimal loader's)"
if [ -n "$other" ]; then
  awk -v a="$(median "$work/nowait.ms")" -v b="$(median "$work/other.ms")" -v d="$other" \
    'BEGIN { printf "without the wait, against the other checkout (%s): %+.0f%%\n", d, (a / b - 1) * 100 }'
fi
