#!/usr/bin/env bash
# Captures the game's own sound output in real time: an ALSA file plugin over the null device takes whatever the
# game plays (the game paces its mixer to real time itself), while the game runs under Xvfb as a player would.
# usage: bench/audio/capture.sh OUT.raw SECONDS [game arguments...]
# then:  python3 bench/audio/analyse_capture.py OUT.raw --skip 2
set -euo pipefail
out=$(realpath -m "$1"); seconds=$2; shift 2
root=$(cd "$(dirname "$0")/../.." && pwd)
conf=$(mktemp)
cat > "$conf" <<CONF
</usr/share/alsa/alsa.conf>
pcm.!default { type file slave.pcm "null" file "$out" format "raw" }
CONF
rm -f "$out"
dotnet build "$root/src/Kestrovia" -c Release -v q -nologo > /dev/null
log=$(mktemp)
ALSA_CONFIG_PATH="$conf" timeout --signal=INT "$seconds" \
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build -c Release --project "$root/src/Kestrovia" -- "$@" > "$log" 2>&1 || true
grep -E "AUDIO:|audio:" "$log" | head -20 || true
rm -f "$conf"
ls -l "$out"
