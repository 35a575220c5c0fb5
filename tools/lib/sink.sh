# Sourced by the scripts that want sound: a PulseAudio null sink, so sound really plays through the mixer on a
# machine without a sound card. sink_start leaves a running sound server alone; sink_stop ends only what
# sink_start began and removes the runtime folder it made.
sink_pid=""
sink_dir=""

sink_start() {
  if [ -n "${PULSE_SERVER:-}" ] || { command -v pactl >/dev/null && pactl info >/dev/null 2>&1; }; then
    echo "$1: using the running sound server"
    return 0
  fi
  if ! command -v pulseaudio >/dev/null; then
    echo "$1: pulseaudio is not installed, so there is no sound device (sound tests are skipped)"
    return 0
  fi
  sink_dir="$(mktemp -d "${TMPDIR:-/tmp}/th-sink.XXXXXX")"
  chmod 700 "$sink_dir"
  XDG_RUNTIME_DIR="$sink_dir" pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit \
    -L "module-null-sink sink_name=nullsink" -L "module-native-protocol-unix auth-anonymous=1" \
    >"$sink_dir/pulseaudio.log" 2>&1 &
  sink_pid=$!
  for _ in $(seq 1 30); do
    [ -S "$sink_dir/pulse/native" ] && break
    kill -0 "$sink_pid" 2>/dev/null || break
    sleep 0.2
  done
  if [ -S "$sink_dir/pulse/native" ]; then
    export PULSE_SERVER="unix:$sink_dir/pulse/native"
    echo "$1: sound goes to a PulseAudio null sink"
  else
    echo "$1: the PulseAudio null sink did not start:"
    sed 's/^/  /' "$sink_dir/pulseaudio.log"
    sink_stop
  fi
}

sink_stop() {
  if [ -n "$sink_pid" ]; then
    kill "$sink_pid" 2>/dev/null || true
    wait "$sink_pid" 2>/dev/null || true
    sink_pid=""
  fi
  if [ -n "$sink_dir" ]; then
    rm -rf "$sink_dir"
    sink_dir=""
  fi
}
