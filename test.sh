#!/usr/bin/env bash
# Installs what the tests need where it can (X server, Mesa, fonts, PostgreSQL), then builds and runs every test.
set -uo pipefail
cd "$(dirname "$0")"
root=$PWD

need_pkgs=()
command -v Xvfb >/dev/null || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
[ -e /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf ] || need_pkgs+=(fonts-noto-core)
command -v sox >/dev/null || need_pkgs+=(sox)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need_pkgs+=(postgresql)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${need_pkgs[*]}"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}" >/dev/null 2>&1 \
      || echo "test.sh: could not install ${need_pkgs[*]}; tests that need them will say so"
  else
    echo "test.sh: not root or no apt-get; missing: ${need_pkgs[*]}; tests that need them will say so"
  fi
fi

cleanup=()
trap 'for c in "${cleanup[@]}"; do eval "$c"; done' EXIT

# A private X server for the window and screenshot tests.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  for n in $(seq 90 130); do
    [ -e /tmp/.X$n-lock ] && continue
    Xvfb :$n -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xpid=$!; sleep 1
    if kill -0 $xpid 2>/dev/null; then export DISPLAY=:$n; cleanup+=("kill $xpid"); break; fi
  done
fi

# A throw-away PostgreSQL cluster on loopback for the storage tests.
if [ -z "${TAVO_PG_CONNECTION:-}" ]; then
  initdb=$(ls /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -1)
  if [ -n "$initdb" ]; then
    bindir=$(dirname "$initdb"); pgdir=$(mktemp -d /tmp/tavo-pg.XXXXXX); port=$((20000 + RANDOM % 20000))
    runas=(); [ "$(id -u)" = 0 ] && { chown postgres "$pgdir"; runas=(runuser -u postgres --); }
    if "${runas[@]}" "$bindir/initdb" -D "$pgdir/data" -U tavo --auth=trust >/dev/null 2>&1 \
       && "${runas[@]}" "$bindir/pg_ctl" -D "$pgdir/data" -o "-p $port -k $pgdir -c listen_addresses=127.0.0.1 -c fsync=off" -w start >/dev/null 2>&1; then
      export TAVO_PG_CONNECTION="Host=127.0.0.1;Port=$port;Username=tavo;Database=postgres"
      cleanup+=("${runas[*]} $bindir/pg_ctl -D $pgdir/data -m immediate stop >/dev/null 2>&1; rm -rf $pgdir")
    else
      echo "test.sh: PostgreSQL could not be started; its tests will be skipped"
    fi
  else
    echo "test.sh: PostgreSQL is not installed; its tests will be skipped"
  fi
fi

dotnet build Tavo.slnx -c Release -nologo -v quiet || exit 1
log=$(mktemp); cleanup+=("rm -f $log")
dotnet test Tavo.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# One closing line for the whole run.
awk '/(Passed|Failed)!/ { for (i=1;i<=NF;i++) { gsub(",","",$(i+1)); if ($i=="Failed:") f+=$(i+1); if ($i=="Passed:") p+=$(i+1); if ($i=="Skipped:") s+=$(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
