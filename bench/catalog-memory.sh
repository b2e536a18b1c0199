#!/usr/bin/env bash
# Peak memory of a progressive launch that prepares a large remote catalog, against the same launch whose served
# catalog is the sample's own. A packaged player build (content 1.0.1.1, offline-login marker) meets the development
# server on 127.0.0.1, which serves content 1.0.1.2: the launch reads that version's catalog, checks it, downloads
# its login bundles and commits a receipt, then starts the game (bench/LaunchBench/EntryGame, which ends the
# process at its entry). The served catalog.json is the sample's, or the sample's with filler bundles added that
# no login screen needs, so every case downloads the same bundles. Peak RSS from /usr/bin/time -v, each case with
# a fresh writable folder, cases interleaved round by round.
# Usage: bench/catalog-memory.sh; ROUNDS=3 by default.
set -euo pipefail
rounds=${ROUNDS:-3}
. "$(dirname "$0")/common.sh"
bench_setup catalog-memory "apt-get install python3 time" python3

dotnet build "$repo/GameClient.slnx" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
game=$repo/bench/LaunchBench/EntryGame/bin/Release/net10.0/Assembly-CSharp.dll

publish keys new --private "$work/keys/private.xml" --public "$work/keys/public.xml"
publish content build --input "$repo/samples/Content" --out "$work/packaged" --resource-version 1.0.1.1 --entry-scene Login
publish content build --input "$repo/samples/Content" --out "$work/served" --resource-version 1.0.1.2 --entry-scene Login
publish code publish --assembly "$game" --code-root "$work/code" --key "$work/keys/private.xml" --version 1
catalog=$work/served/content/catalog.json
cp "$catalog" "$work/sample.json"

dotnet "$repo/tools/DevServer/bin/Release/net10.0/DevServer.dll" --code-root "$work/code" \
  --content-root "$work/served/content" --address-file "$work/address" --quiet > "$work/server.log" 2>&1 &
background=$!
for _ in $(seq 100); do [ -s "$work/address" ] && break; sleep 0.1; done
[ -s "$work/address" ] || { cat "$work/server.log" >&2; exit 1; }
authority=$(sed 's|^http://||' "$work/address")

publish package build --out "$work/build" --player "$repo/src/Player/bin/Release/net10.0" --baseline "$game" \
  --content "$work/packaged" --validator "$repo/samples/Validator/bin/Release/net10.0/Game.CodeUpdate.Validation.dll" \
  --background "$repo/samples/Content/startup_background.png" --server "$authority" --key "$work/keys/private.xml" \
  --writable-folder ../writable --offline-login

# filler COUNT ASSETS CHAIN OUT: the sample catalog with COUNT more bundles of ASSETS asset paths each, each bundle
# depending on the one before it when CHAIN is 1.
filler() {
  python3 - "$work/sample.json" "$@" <<'PY'
import json, random, sys
source, count, assets, chain, out = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4] == "1", sys.argv[5]
catalog = json.load(open(source, encoding="utf-8"))
random.seed(4711)
head, bundles = json.dumps({k: v for k, v in catalog.items() if k != "bundles"}, separators=(",", ":"), ensure_ascii=False), catalog["bundles"]
with open(out, "w", encoding="utf-8") as f:
    f.write(head[:-1] + ',"bundles":[')
    f.write(",".join(json.dumps(b, separators=(",", ":"), ensure_ascii=False) for b in bundles))
    for i in range(count):
        name = "filler_%06d.pck" % i
        deps = '["filler_%06d.pck"]' % (i - 1) if chain and i > 0 else "[]"
        paths = ",".join('"Assets/Maps/M%06d/T%02d.prefab"' % (i, a) for a in range(assets))
        f.write(',{"name":"%s","bytes":%d,"md5":"%032x","dependencies":%s,"assets":[%s]}' % (name, random.randint(1, 4000000), random.getrandbits(128), deps, paths))
    f.write("]}")
PY
}

# Each case: name, file, what the launch must log.
cases=(sample)
cp "$work/sample.json" "$work/sample.case"
filler 99990 1 0 "$work/flat.case";    cases+=(flat)
filler 99990 1 1 "$work/chain.case";   cases+=(chain)
filler 200000 1 0 "$work/twice.case";  cases+=(twice)
filler 760000 1 0 "$work/huge.case";   cases+=(huge)
expect_sample="初始化前代码与资源配对已就绪 resource=1.0.1.2"
expect_flat=$expect_sample
expect_chain=$expect_sample
expect_twice="Invalid progressive content catalog header."
expect_huge=$expect_twice
label_sample="sample catalog (the launch without it)"
label_flat="100,000 bundles"
label_chain="100,000 bundles in one dependency chain"
label_twice="200,000 bundles (refused)"
label_huge="760,000 bundles (refused)"

launch() {
  local c=$1 expect
  cp "$work/$c.case" "$catalog"
  rm -rf "$work/writable"
  mkdir -p "$work/writable"
  echo "{\"GLOBAL_SERVER_ADDRESS\":\"$authority\"}" > "$work/writable/serverconfig.json"
  /usr/bin/time -v -o "$work/time.txt" "$work/build/Player" --headless --frames 100000 > "$work/out.txt" 2>&1 || true
  expect=expect_$c
  grep -qF "${!expect}" "$work/out.txt" "$work/writable/player.log" 2>/dev/null \
    || { echo "$c: the launch did not log \"${!expect}\":" >&2; tail -n 30 "$work/out.txt" >&2; exit 1; }
  rss "$work/time.txt" >> "$work/$c.rss"
}

for c in "${cases[@]}"; do launch "$c"; done   # once untimed, for the page cache
rm -f "$work"/*.rss
for r in $(seq "$rounds"); do
  line="round $r:"
  for c in "${cases[@]}"; do launch "$c"; line="$line $c $(tail -n 1 "$work/$c.rss" | awk '{ printf "%.0f", $1 / 1024 }') MB"; done
  echo "$line"
done

base=$(median "$work/sample.rss")
echo
echo "medians of $rounds rounds, peak RSS of the player"
printf '%-42s %10s %10s %10s %8s %6s\n' "served catalog" "text MB" "peak MB" "above MB" "ratio" "goal"
for c in "${cases[@]}"; do
  size=$(stat -c %s "$work/$c.case")
  m=$(median "$work/$c.rss")
  label=label_$c
  goal=""
  case $c in flat|chain) goal="<=2.5";; huge) goal="<=2";; esac
  awk -v l="${!label}" -v s="$size" -v m="$m" -v b="$base" -v g="$goal" -v c="$c" 'BEGIN {
    above = (m - b) / 1024; r = c == "sample" ? "" : sprintf("%.2f", above * 1024 * 1024 / s)
    printf "%-42s %10.1f %10.1f %10.1f %8s %6s\n", l, s / 1e6, m / 1024, above, r, g }'
done
echo "(above: the median peak over the sample launch's; ratio: that over the served catalog's text size)"
