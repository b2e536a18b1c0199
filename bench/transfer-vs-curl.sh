#!/usr/bin/env bash
# Downloads one bundle from a loopback content server with ProgressiveContentTransfer.Download and with `curl -o`,
# and checks the file with ProgressiveContentTransfer.Verify and with md5sum, all in the same run against the same
# server and file. Prints each round, the best times, the throughput ratios and the peak RSS of the transfer's
# process (/usr/bin/time -v). Usage: bench/transfer-vs-curl.sh [SIZE_MIB] (default 1024); ROUNDS=3 by default.
set -euo pipefail
size_mib=${1:-1024}
rounds=${ROUNDS:-3}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/.." && pwd)
for tool in curl md5sum /usr/bin/time; do
  command -v "$tool" >/dev/null || { echo "missing $tool (apt-get install curl coreutils time)" >&2; exit 1; }
done

work=$(mktemp -d /tmp/transfer-bench.XXXXXX)
server=
cleanup() {
  exec 3>&- 2>/dev/null || true
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/bench/TransferBench/TransferBench.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bench="$repo/bench/TransferBench/bin/Release/net10.0/TransferBench"

bundle="$work/bundle.pck"
head -c $((size_mib * 1024 * 1024)) /dev/urandom > "$bundle"
md5=$(md5sum "$bundle" | cut -d' ' -f1)
bytes=$(stat -c %s "$bundle")

# The server runs until its standard input closes; fd 3 holds the pipe open.
mkfifo "$work/hold"
"$bench" serve "$bundle" bundle.pck "$md5" < "$work/hold" > "$work/serve.out" &
server=$!
exec 3> "$work/hold"
for _ in $(seq 100); do [ -s "$work/serve.out" ] && break; sleep 0.1; done
read -r root _ _ < "$work/serve.out"
url="$root/bundles/$md5/bundle.pck"

field() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" "$2" | head -n 1; }
rss() { sed -n 's/.*Maximum resident set size (kbytes): \([0-9]*\).*/\1/p' "$1"; }
best() { sort -g | head -n 1; }

curl -s -o "$work/warm" "$url"; rm -f "$work/warm"
: > "$work/curl.t"; : > "$work/download.t"; : > "$work/md5sum.t"; : > "$work/verify.t"; : > "$work/rss"
echo "bundle: $bytes bytes from $url"
for round in $(seq "$rounds"); do
  sync
  t=$(curl -s -o "$work/curl.out" -w '%{time_total}' "$url")
  echo "$t" >> "$work/curl.t"
  cmp -s "$bundle" "$work/curl.out" || { echo "curl copy differs" >&2; exit 1; }
  rm -f "$work/curl.out"
  sync
  /usr/bin/time -v -o "$work/time.txt" "$bench" download "$root" bundle.pck "$md5" "$bytes" "$work/download.out" > "$work/run.txt"
  d=$(field seconds "$work/run.txt"); echo "$d" >> "$work/download.t"
  echo "download $(rss "$work/time.txt")" >> "$work/rss"
  cmp -s "$bundle" "$work/download.out" || { echo "downloaded copy differs" >&2; exit 1; }
  rm -f "$work/download.out"
  start=$(date +%s.%N); md5sum "$bundle" > /dev/null; end=$(date +%s.%N)
  m=$(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.3f", b - a }'); echo "$m" >> "$work/md5sum.t"
  /usr/bin/time -v -o "$work/time.txt" "$bench" verify "$bundle" bundle.pck "$md5" "$bytes" > "$work/run.txt"
  v=$(field seconds "$work/run.txt"); echo "$v" >> "$work/verify.t"
  echo "verify $(rss "$work/time.txt")" >> "$work/rss"
  echo "round $round: curl -o ${t}s, Download ${d}s, md5sum ${m}s, Verify ${v}s"
done

report() {
  local name=$1 ours=$2 theirs=$3
  local a b
  a=$(best < "$work/$ours.t"); b=$(best < "$work/$theirs.t")
  awk -v n="$name" -v a="$a" -v b="$b" -v s="$bytes" 'BEGIN {
    printf "%s: %.0f MB/s vs %.0f MB/s (best of rounds), ratio %.2f\n", n, s / a / 1e6, s / b / 1e6, b / a }'
}
report "Download vs curl -o" download curl
report "Verify vs md5sum" verify md5sum
# Download also proves the file intact; the fair whole-job peer is curl followed by md5sum of what it wrote.
paste -d' ' "$work/curl.t" "$work/md5sum.t" | awk '{ printf "%.3f\n", $1 + $2 }' > "$work/curl+md5sum.t"
report "Download vs curl -o then md5sum" download curl+md5sum
echo "peak RSS of the transfer's process (kB): download $(grep download "$work/rss" | awk '{print $2}' | sort -n | tail -n 1), verify $(grep verify "$work/rss" | awk '{print $2}' | sort -n | tail -n 1)"
