#!/usr/bin/env bash
# Measures the game's frame rate at each quality level (presets 6 to 9) at 1280 x 720 under Xvfb and prints
# a table. Usage: tools/measure-fps.sh [--seconds N] [--runs N] [--scene stress|showcase|match] [--fps N] [--no-build]
# A whole bot match: --scene match --fps 60 --seconds 270 (the HUD's own average appears once a match ends).
# Runs are uncapped (--fps 0) unless --fps gives a cap (60 measures the game as it is played); the first
# second is left out by the game's own frame statistics. With several runs per level the table shows the
# median run (by average fps) and every run's average. Software rendering is forced
# (LIBGL_ALWAYS_SOFTWARE=1), so a GPU on the machine does not change the figures.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
seconds=20
runs=1
fps=0
scenes=(stress)
build=1
while [[ $# -gt 0 ]]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --runs) runs="$2"; shift 2 ;;
    --scene) IFS=',' read -r -a scenes <<< "$2"; shift 2 ;;
    --fps) fps="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done
[[ "$seconds" =~ ^[0-9]+$ && "$seconds" -ge 3 ]] || { echo "--seconds needs a whole number of at least 3" >&2; exit 2; }
[[ "$runs" =~ ^[0-9]+$ && "$runs" -ge 1 ]] || { echo "--runs needs a positive whole number" >&2; exit 2; }
[[ "$fps" =~ ^[0-9]+$ ]] || { echo "--fps needs a whole number (0 for uncapped)" >&2; exit 2; }
command -v xvfb-run > /dev/null || { echo "xvfb-run is missing (apt-get install xvfb)" >&2; exit 1; }

if [[ $build -eq 1 ]]; then
  dotnet build -c Release "$root/src/Contrail.Game" -v quiet -nologo > /dev/null
fi
game="$root/src/Contrail.Game/bin/Release/net10.0/Contrail.Game.dll"
[[ -f "$game" ]] || { echo "no Release build at $game" >&2; exit 1; }

export ALSA_CONFIG_PATH="$root/.ci/asound-null.conf"
export LIBGL_ALWAYS_SOFTWARE=1

renderer="$(xvfb-run -a -s "-screen 0 1280x720x24" glxinfo -B 2>/dev/null | sed -n 's/^OpenGL renderer string: //p' || true)"
echo "$(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg), renderer: ${renderer:-unknown (install mesa-utils for glxinfo)}, frame rate cap: ${fps/#0/none}"
echo
echo "| scene | level | average fps | HUD's average | worst frame | updates | drawing | allocated per frame | every run's average fps | load average after |"
echo "| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |"

for scene in "${scenes[@]}"; do
  case "$scene" in
    stress) args=(--stress) ;;
    showcase) args=(--showcase) ;;
    match) args=(--match-offline --autopilot) ;;
    *) echo "unknown scene: $scene" >&2; exit 2 ;;
  esac
  for level in 6 7 8 9; do
    results=()
    for ((r = 0; r < runs; r++)); do
      output="$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" "${args[@]}" --quality "$level" --fps "$fps" --quit-after "$seconds" 2>&1 || true)"
      line="$(grep 'frames: .*average fps' <<< "$output" | tail -1 || true)"
      # The HUD logs its own average when a match ends (a run long enough for a whole match).
      hud="$(grep -E '\] average fps: [0-9]+$' <<< "$output" | tail -1 | sed -E 's/.*average fps: //' || true)"
      [[ -n "$line" ]] && results+=("$line, HUD ${hud:--}")
    done
    if [[ ${#results[@]} -eq 0 ]]; then
      echo "| $scene | $level | failed | | | | | | | |"
      continue
    fi
    # frames: N, average fps: F, worst frame: W ms, updates U ms, drawing D ms per frame, allocated A KB per frame, ...
    median="$(printf '%s\n' "${results[@]}" | sort -t: -k3 -g | sed -n "$(( (${#results[@]} + 1) / 2 ))p")"
    average="$(sed -E 's/.*average fps: ([0-9.]+).*/\1/' <<< "$median")"
    worst="$(sed -E 's/.*worst frame: ([0-9.]+) ms.*/\1/' <<< "$median")"
    updates="$(sed -E 's/.*updates ([0-9.]+) ms.*/\1/' <<< "$median")"
    drawing="$(sed -E 's/.*drawing ([0-9.]+) ms.*/\1/' <<< "$median")"
    allocated="$(sed -nE 's/.*allocated ([0-9.]+) KB per frame.*/\1 KB/p' <<< "$median")"
    every="$(printf '%s\n' "${results[@]}" | sed -E 's/.*average fps: ([0-9.]+).*/\1/' | paste -sd ' ')"
    hud="$(sed -E 's/.*, HUD (.*)$/\1/' <<< "$median")"
    echo "| $scene | $level | $average | $hud | $worst ms | $updates ms | $drawing ms | $allocated | $every | $(cut -d' ' -f1 /proc/loadavg) |"
  done
done
