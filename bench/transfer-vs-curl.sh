#!/usr/bin/env bash
# Downloads one bundle from stock nginx on 127.0.0.1 with ProgressiveContentTransfer.Download and with `curl -o`,
# at full loopback speed and at a limited rate (nginx limit_rate), in paired rounds against the same server and
# file; checks the file with Verify and with md5sum, and measures in each round the floor of an MD5-checked
# download: the MD5 of the bundle's size in memory, in process. Prints each round, then one table of medians and
# ratios with the peak RSS of the transfer's process (/usr/bin/time -v).
# nginx runs on SERVER_CPU and every client (curl, md5sum, the transfer, the MD5 floor) on CLIENT_CPUS, so that the
# peers of a round share the same processors and other work on a shared machine disturbs them less.
# Usage: bench/transfer-vs-curl.sh [SIZE_MIB] (default 1024). ROUNDS=5, RATE=100m (nginx's limit_rate syntax),
# SERVER_CPU (default: the last processor), CLIENT_CPUS (default: the four before it; taskset -c syntax).
set -euo pipefail
size_mib=${1:-1024}
rounds=${ROUNDS:-5}
rate=${RATE:-100m}
. "$(dirname "$0")/common.sh"
bench_setup transfer-bench "apt-get install curl coreutils nginx-light python3 time util-linux" curl md5sum nginx python3 taskset
last=$(($(nproc) - 1))
server_cpu=${SERVER_CPU:-$last}
client_cpus=${CLIENT_CPUS:-$((last > 4 ? last - 4 : 0))-$((last > 1 ? last - 1 : 0))}
client() { taskset -c "$client_cpus" "$@"; }

dotnet build "$repo/bench/TransferBench/TransferBench.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bench="$repo/bench/TransferBench/bin/Release/net10.0/TransferBench"

bundle="$work/bundle.pck"
head -c $((size_mib * 1024 * 1024)) /dev/urandom > "$bundle"
md5=$(md5sum "$bundle" | cut -d' ' -f1)
bytes=$(stat -c %s "$bundle")
mkdir -p "$work/www/bundles/$md5" "$work/nginx"
ln "$bundle" "$work/www/bundles/$md5/bundle.pck"
# A small bundle that each Download process fetches first, untimed.
head -c $((4 * 1024 * 1024)) /dev/urandom > "$work/warm.pck"
warm_md5=$(md5sum "$work/warm.pck" | cut -d' ' -f1)
mkdir -p "$work/www/bundles/$warm_md5"
mv "$work/warm.pck" "$work/www/bundles/$warm_md5/warm.pck"

# Stock nginx in the foreground, one process, everything it writes under $work; /slow/ is the same tree at a
# limited rate.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
cat > "$work/nginx/nginx.conf" <<EOF
daemon off;
master_process off;
worker_processes 1;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log;
events { worker_connections 64; }
http {
  access_log off;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  default_type application/octet-stream;
  sendfile on;
  server {
    listen 127.0.0.1:$port;
    root $work/www;
    location /slow/ { alias $work/www/; limit_rate $rate; }
  }
}
EOF
taskset -c "$server_cpu" nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" &
background=$!
for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 0.1; done

field() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" "$2" | head -n 1; }
seconds() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f\n", b - a }'; }

# One paired round at ROOT: curl -o, md5sum of what curl wrote, Download (its own clock, in-process), the MD5
# floor, and at full speed Verify.
round() {
  local tag=$1 root=$2 url="$2/bundles/$md5/bundle.pck" t m d f v start end
  sync
  t=$(client curl -s -o "$work/curl.out" -w '%{time_total}' "$url")
  start=$(date +%s.%N); client md5sum "$work/curl.out" > /dev/null; end=$(date +%s.%N)
  m=$(seconds "$start" "$end")
  cmp -s "$bundle" "$work/curl.out" || { echo "curl copy differs" >&2; exit 1; }
  rm -f "$work/curl.out"
  sync
  /usr/bin/time -v -o "$work/time.txt" taskset -c "$client_cpus" "$bench" download "$root" bundle.pck "$md5" "$bytes" "$work/download.out" warm.pck "$warm_md5" $((4 * 1024 * 1024)) > "$work/run.txt"
  d=$(field seconds "$work/run.txt")
  # The stage after the copy: the check of the digest, the flush before the rename and the rename.
  sed -n 's/.*stage 校驗資源 \([0-9.]*\)s.*/\1/p' "$work/run.txt" >> "$work/$tag.last-stage"
  echo "$(rss "$work/time.txt")" >> "$work/$tag.rss"
  cmp -s "$bundle" "$work/download.out" || { echo "downloaded copy differs" >&2; exit 1; }
  rm -f "$work/download.out"
  echo "$t" >> "$work/$tag.curl"
  echo "$m" >> "$work/$tag.md5sum"
  echo "$d" >> "$work/$tag.download"
  awk -v d="$d" -v t="$t" -v m="$m" 'BEGIN { print t / d; print (t + m) / d }' | { read -r a; read -r b; echo "$a" >> "$work/$tag.vs-curl"; echo "$b" >> "$work/$tag.vs-curl-md5sum"; }
  if [ "$tag" = full ]; then
    client "$bench" md5 "$bytes" > "$work/run.txt"
    f=$(field seconds "$work/run.txt"); echo "$f" >> "$work/md5.floor"
    awk -v d="$d" -v f="$f" 'BEGIN { print f / d }' >> "$work/full.vs-floor"
    start=$(date +%s.%N); client md5sum "$bundle" > /dev/null; end=$(date +%s.%N)
    seconds "$start" "$end" >> "$work/verify.md5sum"
    /usr/bin/time -v -o "$work/time.txt" taskset -c "$client_cpus" "$bench" verify "$bundle" bundle.pck "$md5" "$bytes" > "$work/run.txt"
    v=$(field seconds "$work/run.txt"); echo "$v" >> "$work/verify.ours"
    echo "$(rss "$work/time.txt")" >> "$work/verify.rss"
    awk -v v="$v" -v m="$(tail -n 1 "$work/verify.md5sum")" 'BEGIN { print m / v }' >> "$work/verify.ratio"
  fi
  echo "round $r $tag: curl -o ${t}s, md5sum ${m}s, Download ${d}s (last stage $(tail -n 1 "$work/$tag.last-stage")s)${f:+, MD5 floor ${f}s}${v:+, Verify ${v}s}"
}

client curl -s -o /dev/null "http://127.0.0.1:$port/bundles/$md5/bundle.pck"
echo "bundle: $bytes bytes from nginx at http://127.0.0.1:$port (limited rate: $rate/s at /slow); nginx on processor $server_cpu, clients on $client_cpus"
for r in $(seq "$rounds"); do
  round full "http://127.0.0.1:$port"
  round limited "http://127.0.0.1:$port/slow"
done

mbps() { awk -v s="$bytes" -v t="$(median "$1")" 'BEGIN { printf "%.0f", s / t / 1e6 }'; }
ratio() { median "$1" | awk '{ printf "%.2f", $1 }'; }
row() { printf '%-36s %12s %12s %8s %8s %14s\n' "$@"; }
echo
echo "medians of $rounds paired rounds, $size_mib MiB"
row "case" "ours MB/s" "peer MB/s" "ratio" "goal" "peak RSS MB"
# The goal against curl -o holds where the MD5 floor, not the copy, bounds a checked download.
if awk -v f="$(median "$work/md5.floor")" -v t="$(median "$work/full.curl")" 'BEGIN { exit !(f > t) }'; then curl_goal=">=0.80"; else curl_goal="(none)"; fi
row "full: Download vs curl -o" "$(mbps "$work/full.download")" "$(mbps "$work/full.curl")" "$(ratio "$work/full.vs-curl")" "$curl_goal" "$(peak "$work/full.rss")"
row "full: Download vs MD5 floor" "$(mbps "$work/full.download")" "$(mbps "$work/md5.floor")" "$(ratio "$work/full.vs-floor")" ">=0.95" ""
paste -d' ' "$work/full.curl" "$work/full.md5sum" | awk '{ print $1 + $2 }' > "$work/full.curl-md5sum"
row "full: Download vs curl -o + md5sum" "$(mbps "$work/full.download")" "$(mbps "$work/full.curl-md5sum")" "$(ratio "$work/full.vs-curl-md5sum")" "" ""
row "$rate/s: Download vs curl -o" "$(mbps "$work/limited.download")" "$(mbps "$work/limited.curl")" "$(ratio "$work/limited.vs-curl")" ">=0.98" "$(peak "$work/limited.rss")"
paste -d' ' "$work/limited.curl" "$work/limited.md5sum" | awk '{ print $1 + $2 }' > "$work/limited.curl-md5sum"
row "$rate/s: Download vs curl -o + md5sum" "$(mbps "$work/limited.download")" "$(mbps "$work/limited.curl-md5sum")" "$(ratio "$work/limited.vs-curl-md5sum")" "" ""
row "Verify vs md5sum" "$(mbps "$work/verify.ours")" "$(mbps "$work/verify.md5sum")" "$(ratio "$work/verify.ratio")" "" "$(peak "$work/verify.rss")"
ms() { median "$1" | awk '{ printf "%.1f ms", $1 * 1000 }'; }
echo "last stage of Download (digest check, flush before the rename, rename): $(ms "$work/full.last-stage") at full speed, $(ms "$work/limited.last-stage") at $rate/s"
echo "(ratio: peer time / our time, so above 1 is faster than the peer; RSS goal: under 64 MB at 1024 MiB)"
