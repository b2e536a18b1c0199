# Shared by the benchmark scripts; source it after `set -euo pipefail`.
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)

# bench_setup NAME HINT TOOL...: every TOOL must be there (HINT says how to install them); makes the work folder
# $work, which is removed on exit, after the process $background (when set) is stopped.
bench_setup() {
  local name=$1 hint=$2 tool
  shift 2
  for tool in "$@" /usr/bin/time; do
    command -v "$tool" >/dev/null || { echo "missing $tool ($hint)" >&2; exit 1; }
  done
  work=$(mktemp -d "/tmp/$name.XXXXXX")
  background=
  trap bench_cleanup EXIT
}

bench_cleanup() {
  [ -n "$background" ] && kill "$background" 2>/dev/null && wait "$background" 2>/dev/null || true
  rm -rf "$work"
}

# publish ARGS...: runs the solution's publisher (built in Release); its output is shown only when it fails.
publish() {
  dotnet "$repo/tools/Publisher/bin/Release/net10.0/Publisher.dll" "$@" > "$work/publisher.log" 2>&1 \
    || { cat "$work/publisher.log" >&2; exit 1; }
}

# The median of the numbers in FILE, one a line.
median() { sort -g "$1" | awk '{ v[NR] = $1 } END { print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
# Peak RSS in kB from a /usr/bin/time -v report; the largest of a FILE of such figures in MB.
rss() { sed -n 's/.*Maximum resident set size (kbytes): \([0-9]*\).*/\1/p' "$1"; }
peak() { sort -n "$1" | tail -n 1 | awk '{ printf "%.1f", $1 / 1024 }'; }

# refused_port: holds a loopback port that is bound and not listening, as the process $background: every connection
# to it is refused at once, and no other server can take it. Sets $authority to 127.0.0.1:PORT.
refused_port() {
  python3 -c 'import socket, time
s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1], flush=True)
time.sleep(86400)' > "$work/port" &
  background=$!
  for _ in $(seq 50); do [ -s "$work/port" ] && break; sleep 0.1; done
  authority=127.0.0.1:$(cat "$work/port")
}
