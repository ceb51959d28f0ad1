#!/usr/bin/env bash
# The real-time sound test: the bot plays two towns into a PulseAudio null sink and the recording is
# checked against the log (every blast and coin heard, nothing clipped, the music's loop seamless).
# It takes about as long as the two towns last, so scripts/test.sh leaves it out; CI runs both.
# --all adds Town 7, the busiest town for the voices (about 100 s more).
set -euo pipefail
cd "$(dirname "$0")/.."
which=1
if [ "${1:-}" = "--all" ]; then which=all; shift; fi
SLINGTOWN_SOUND_TEST=$which exec scripts/test.sh --filter "FullyQualifiedName~SoundRecordingTests" "$@"
