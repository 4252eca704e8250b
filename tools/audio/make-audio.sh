#!/usr/bin/env bash
# Regenerates every sound and music file of the game into src/Contrail.Game/assets/audio/.
#
# Needs these Debian packages (this script installs nothing itself):
#   apt-get install espeak-ng sox libsox-fmt-all vorbis-tools python3
#
# Everything is rendered from scratch: effects and music by the Python scripts beside this file
# (standard library only, fixed random seeds), voices by espeak-ng, filtering and reverb by sox,
# music encoded by oggenc with fixed stream serial numbers. The same tools give the same files.
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
OUT="$ROOT/src/Contrail.Game/assets/audio"

for tool in espeak-ng sox soxi oggenc python3; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool (see the package list at the top of $0)" >&2; exit 1; }
done
sox -h | grep -q 'AUDIO FILE FORMATS:.* ogg' || { echo "sox lacks ogg support: install libsox-fmt-all" >&2; exit 1; }

WORK="$(mktemp -d)"
# On failure, stop the renderers this script started before removing their work folder.
trap 'kill $(jobs -p) 2>/dev/null || true; wait || true; rm -rf "$WORK"' EXIT
export PYTHONDONTWRITEBYTECODE=1

rm -rf "$OUT/sfx" "$OUT/radio" "$OUT/announcer" "$OUT/music"
mkdir -p "$OUT/sfx" "$OUT/radio" "$OUT/announcer" "$OUT/music"

echo "music: rendering (in the background)"
pids=()
for track in menu gameover victory defeat; do
  python3 "$HERE/music.py" "$track" "$WORK" > "$WORK/$track.len" &
  pids+=($!)
done

echo "effects"
python3 "$HERE/sfx.py" "$OUT/sfx" "$WORK"

# Radio voice: telephone band, a little overdrive and squashing, static underneath,
# a squelch click at each end.
VOICE_RATE=22050
sox -R "$WORK/squelch_open.wav" -r $VOICE_RATE "$WORK/sq_open.wav" sinc 250-3800 gain -3
sox -R "$WORK/squelch_close.wav" -r $VOICE_RATE "$WORK/sq_close.wav" sinc 250-3800 gain -3
radio() {
  local name="$1" text="$2"
  espeak-ng -v en-us+m3 -s 165 -p 45 -a 180 -w "$WORK/r_raw.wav" "$text"
  sox -R "$WORK/r_raw.wav" -r $VOICE_RATE "$WORK/r_voice.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse \
    gain -8 sinc 300-3000 overdrive 10 20 compand 0.005,0.12 -70,-70,-40,-22,0,-8 -4 sinc 300-3000 gain -n -4 pad 0.03 0.05
  local dur
  dur="$(soxi -D "$WORK/r_voice.wav")"
  sox -R -n -r $VOICE_RATE -c 1 "$WORK/r_static.wav" synth "$dur" pinknoise sinc 400-3000 gain -n -34 fade q 0.02 -0 0.02
  sox -R -m -v 1 "$WORK/r_voice.wav" -v 1 "$WORK/r_static.wav" "$WORK/r_mixed.wav"
  sox -R "$WORK/sq_open.wav" "$WORK/r_mixed.wav" "$WORK/sq_close.wav" -b 16 "$OUT/radio/$name.wav" gain -n -3
}
echo "radio voices"
radio good_game   "Good game"
radio thanks      "Thanks"
radio oops        "Oops"
radio going_down  "Going down"
radio need_backup "I need backup"
radio yeehaw      "Yeah!"
radio hi          "Hi"
radio bye         "Bye"
radio lets_go     "Let's go"
radio nice        "Nice"
radio good_job    "Good job"
radio mayday      "Mayday!"

# Announcer: slower, deeper and clearer, with a touch of room.
announcer() {
  local name="$1" text="$2"
  espeak-ng -v en-us+m7 -s 135 -p 30 -a 180 -w "$WORK/a_raw.wav" "$text"
  sox -R "$WORK/a_raw.wav" -r 44100 -b 16 "$OUT/announcer/$name.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse \
    gain -10 pitch -250 highpass 70 bass +4 treble +2 compand 0.01,0.2 -70,-70,-30,-16,0,-6 -3 \
    pad 0.02 0.4 reverb 22 50 50 100 8 gain -n -3
}
echo "announcer voices"
announcer first_blood   "First blood!"
announcer double_kill   "Double kill!"
announcer triple_kill   "Triple kill!"
announcer killing_spree "Killing spree!"
announcer unstoppable   "Unstoppable!"
announcer legendary     "Legendary!"
announcer victory       "Victory!"
announcer defeat        "Defeat!"
announcer draw          "Draw!"

echo "music: mixing and encoding"
for pid in "${pids[@]}"; do wait "$pid"; done
serial=1
for track in menu gameover victory defeat; do
  loop="$(cat "$WORK/$track.len")"
  sox -R "$WORK/${track}_wet.wav" "$WORK/${track}_wetr.wav" reverb -w 55 50 90 100 20
  sox -R -m "$WORK/${track}_dry.wav" "$WORK/${track}_wetr.wav" "$WORK/${track}_mix.wav"
  if [ "$loop" != 0 ]; then
    # Keep the second pass, whose start already holds the reverb tail of the first.
    sox -R "$WORK/${track}_mix.wav" "$WORK/${track}_cut.wav" trim "${loop}s" "${loop}s"
  else
    sox -R "$WORK/${track}_mix.wav" "$WORK/${track}_trim.wav" reverse silence 1 0.01 -60d reverse
    sox -R "$WORK/${track}_trim.wav" "$WORK/${track}_cut.wav" fade t 0 -0 0.5
  fi
  python3 "$HERE/level.py" "$WORK/${track}_cut.wav" "$WORK/${track}_final.wav" -18 -1
  oggenc -Q -q 5 --serial "$serial" -o "$OUT/music/$track.ogg" "$WORK/${track}_final.wav"
  serial=$((serial + 1))
done

python3 "$HERE/manifest.py" "$OUT"
echo "done: $OUT"
