#!/usr/bin/env bash
# Makes a sample clip from ffmpeg's own test sources: nothing is downloaded.
#   make-clip.sh OUT [--size WxH] [--rate FPS] [--seconds S] [--silent] [--hz HZ] [--channels N] [--tone HZ]
# The kind follows OUT's extension:
#   .mp4   H.264 video of the "testsrc2" pattern, with a tone (--tone, 440 Hz) in AAC unless --silent
#   .webm  VP8 video of the same pattern, with the tone in Vorbis unless --silent
#   .wav .ogg .mp3   the tone alone (16-bit PCM, Vorbis, MP3), at --hz (22050) with --channels (1)
# The same arguments make the same bytes, so packages built from them stay reproducible.
set -euo pipefail

out=${1:?usage: make-clip.sh OUT [--size WxH] [--rate FPS] [--seconds S] [--silent] [--hz HZ] [--channels N] [--tone HZ]}
shift
size=320x180 rate=25 seconds=2 audio=1 hz=22050 channels=1 tone=440
while [ $# -gt 0 ]; do
  case "$1" in
    --size) size=$2; shift 2 ;;
    --rate) rate=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --silent) audio=0; shift ;;
    --hz) hz=$2; shift 2 ;;
    --channels) channels=$2; shift 2 ;;
    --tone) tone=$2; shift 2 ;;
    *) echo "make-clip.sh: unknown option $1" >&2; exit 2 ;;
  esac
done

command -v ffmpeg >/dev/null 2>&1 || { echo "make-clip.sh: ffmpeg is not installed (Debian package ffmpeg)" >&2; exit 3; }
mkdir -p "$(dirname -- "$out")"

common=(-hide_banner -loglevel error -nostdin -y)
pattern=(-f lavfi -i "testsrc2=size=$size:rate=$rate:duration=$seconds")
sine=(-f lavfi -i "sine=frequency=$tone:sample_rate=$hz:duration=$seconds")
exact=(-threads 1 -map_metadata -1 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact)

case "${out##*.}" in
  mp4)
    video=(-c:v libx264 -preset ultrafast -crf 30 -pix_fmt yuv420p -g "$rate")
    if [ "$audio" = 1 ]; then
      ffmpeg "${common[@]}" "${pattern[@]}" "${sine[@]}" "${video[@]}" -c:a aac -b:a 64k "${exact[@]}" -- "$out"
    else
      ffmpeg "${common[@]}" "${pattern[@]}" "${video[@]}" "${exact[@]}" -- "$out"
    fi ;;
  webm)
    video=(-c:v libvpx -deadline realtime -cpu-used 8 -b:v 400k -g "$rate")
    if [ "$audio" = 1 ]; then
      ffmpeg "${common[@]}" "${pattern[@]}" "${sine[@]}" "${video[@]}" -c:a libvorbis "${exact[@]}" -- "$out"
    else
      ffmpeg "${common[@]}" "${pattern[@]}" "${video[@]}" "${exact[@]}" -- "$out"
    fi ;;
  wav) ffmpeg "${common[@]}" "${sine[@]}" -ac "$channels" -c:a pcm_s16le "${exact[@]}" -- "$out" ;;
  ogg) ffmpeg "${common[@]}" "${sine[@]}" -ac "$channels" -c:a libvorbis "${exact[@]}" -- "$out" ;;
  mp3) ffmpeg "${common[@]}" "${sine[@]}" -ac "$channels" -c:a libmp3lame "${exact[@]}" -- "$out" ;;
  *) echo "make-clip.sh: $out: the kind must be mp4, webm, wav, ogg or mp3" >&2; exit 2 ;;
esac
