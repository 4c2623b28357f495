#!/usr/bin/env bash
# Runs a command on an Xvfb display of its own, taken from the project's range :470-:533 (the tests' range too),
# never from the low numbers other users of the machine start at. A display is taken while its lock file names a
# live process; a lock left by a server that is gone counts as free (Xvfb clears it itself). The server gets its
# own cookie (XAUTHORITY) and no TCP; it is stopped with SIGTERM (killed only when it does not end in 10 s), and
# its lock file and socket must be gone afterwards. The command's exit status is passed through; a signal to this
# script is passed on to the command, and the server is stopped all the same.
#
#   .ci/with-xvfb.sh [-s SERVERARGS] COMMAND...   (SERVERARGS: default "-screen 0 1280x1024x24")
set -uo pipefail

first_display=470 displays=64
server_args="-screen 0 1280x1024x24"
while [[ $# -gt 0 ]]; do
  case $1 in
    -s) [[ $# -ge 2 ]] || { echo "with-xvfb: -s needs the server's arguments" >&2; exit 2; }; server_args=$2; shift 2 ;;
    --) shift; break ;;
    -*) echo "with-xvfb: unknown option $1 (usage: with-xvfb.sh [-s SERVERARGS] COMMAND...)" >&2; exit 2 ;;
    *) break ;;
  esac
done
[[ $# -gt 0 ]] || { echo "usage: with-xvfb.sh [-s SERVERARGS] COMMAND..." >&2; exit 2; }
for tool in Xvfb xauth; do
  command -v "$tool" >/dev/null 2>&1 || { echo "with-xvfb: $tool is not installed (apt-get install xvfb xauth)" >&2; exit 3; }
done

dir=$(mktemp -d "${TMPDIR:-/tmp}/with-xvfb.XXXXXX") || exit 1
auth=$dir/Xauthority
log=$dir/xvfb.log
display= server= child= signalled= ready=

lock_path() { echo "/tmp/.X$1-lock"; }
socket_path() { echo "/tmp/.X11-unix/X$1"; }
# The process id in a display's lock file, or nothing while there is none (or it is being written).
lock_holder() { tr -d ' \n' 2>/dev/null <"$(lock_path "$1")" | grep -E '^[0-9]+$'; }
taken() {
  [[ -e $(lock_path "$1") ]] || return 1
  local holder
  holder=$(lock_holder "$1")
  # /proc rather than kill -0: another user's server is alive though we may not signal it.
  [[ -z $holder || -e /proc/$holder ]]
}
alive() { [[ -n $1 ]] && kill -0 "$1" 2>/dev/null; }

# until SECONDS PID: waits for PID to end, at most SECONDS; fails when it still runs.
until_gone() {
  local i
  for ((i = 0; i < $1 * 20; i++)); do
    alive "$2" || return 0
    sleep 0.05
  done
  ! alive "$2"
}

stop_server() {
  [[ -n $server ]] || return 0
  if alive "$server"; then
    kill -TERM "$server" 2>/dev/null
    if ! until_gone 10 "$server"; then
      echo "with-xvfb: Xvfb on :$display did not end on SIGTERM in 10 s; killed" >&2
      kill -KILL "$server" 2>/dev/null
    fi
  fi
  wait "$server" 2>/dev/null
  # A killed server leaves its lock and socket: those are ours to clear while the lock still names it.
  if [[ -n $display && $(lock_holder "$display") == "$server" ]]; then
    rm -f "$(socket_path "$display")" "$(lock_path "$display")"
  fi
  local stopped=$server
  server=
  # The socket before the lock: a server that takes the display next makes its lock first, so a socket seen
  # with no lock (or ours) is the one we left.
  local left=()
  if [[ -n $display ]]; then
    if [[ -e $(socket_path "$display") ]]; then
      local holder
      holder=$(lock_holder "$display")
      [[ -z $holder || $holder == "$stopped" ]] && left+=("$(socket_path "$display")")
    fi
    [[ $(lock_holder "$display") == "$stopped" ]] && left+=("$(lock_path "$display")")
  fi
  if [[ ${#left[@]} -gt 0 ]]; then
    echo "with-xvfb: left behind after Xvfb on :$display ended: ${left[*]}" >&2
    return 1
  fi
  return 0
}

# On every way out: the command (if it still runs), then the server, then the cookie's folder.
cleanup() {
  local status=$1
  trap '' TERM INT HUP
  if alive "$child"; then
    kill -TERM -- "-$child" 2>/dev/null
    until_gone 10 "$child" || kill -KILL -- "-$child" 2>/dev/null
    wait "$child" 2>/dev/null
  fi
  stop_server || { [[ $status -eq 0 ]] && status=1; }
  rm -rf "$dir"
  trap - EXIT
  exit "$status"
}
trap 'cleanup $?' EXIT

# A signal ends the command (it is passed on) and then everything else; the status tells which signal it was.
on_signal() {
  signalled=$2
  if alive "$child"; then
    kill -s "$1" -- "-$child" 2>/dev/null
  else
    exit $((128 + signalled))
  fi
}
trap 'on_signal TERM 15' TERM
trap 'on_signal INT 2' INT
trap 'on_signal HUP 1' HUP
# Xvfb tells its parent it accepts clients with SIGUSR1 (as it does again after each reset).
trap 'ready=1' USR1

cookie=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
start=$((RANDOM % displays))
for ((i = 0; i < displays; i++)); do
  n=$((first_display + (start + i) % displays))
  taken "$n" && continue
  : >"$auth"
  XAUTHORITY=$auth xauth -q add ":$n" . "$cookie" >>"$log" 2>&1 || { echo "with-xvfb: xauth failed:" >&2; cat "$log" >&2; exit 1; }
  ready=
  display=$n
  # USR1 ignored in the server is what makes it signal its parent when ready.
  # shellcheck disable=SC2086 # the server's arguments are words, as xvfb-run's -s takes them
  (trap '' USR1; exec Xvfb ":$n" $server_args -nolisten tcp -auth "$auth") </dev/null >>"$log" 2>&1 &
  server=$!
  for ((t = 0; t < 600; t++)); do
    [[ -n $ready && $(lock_holder "$n") == "$server" ]] && break
    alive "$server" || break
    sleep 0.05
  done
  [[ -n $ready && $(lock_holder "$n") == "$server" ]] && break
  if alive "$server"; then
    echo "with-xvfb: Xvfb on :$n did not get ready in 30 s:" >&2
    cat "$log" >&2
    exit 1
  fi
  # Another server took the display first: try the next.
  wait "$server" 2>/dev/null
  server= display=
done
if [[ -z $server ]]; then
  echo "with-xvfb: no free X display in :$first_display-:$((first_display + displays - 1))" >&2
  tail -n 20 "$log" >&2
  exit 1
fi

# The command runs in the background, so a signal here can be passed on, and in a session of its own, so it
# is passed on once to all the command started (and a command that does not end is killed with all of it).
# Its own session has no terminal to stop it; it reads what this script reads, and SIGINT and SIGQUIT reach it
# (bash would have a command in the background ignore them).
if { : <&0; } 2>/dev/null; then
  DISPLAY=:$display XAUTHORITY=$auth env --default-signal=INT,QUIT setsid "$@" <&0 &
else
  DISPLAY=:$display XAUTHORITY=$auth env --default-signal=INT,QUIT setsid "$@" </dev/null &
fi
child=$!
status=0
while :; do
  wait "$child" 2>/dev/null
  status=$?
  alive "$child" || break
  # Interrupted by a signal: one passed on is given 10 s to end the command.
  if [[ -n $signalled ]]; then
    until_gone 10 "$child" || kill -KILL -- "-$child" 2>/dev/null
  fi
done
child=
[[ -n $signalled ]] && status=$((128 + signalled))
exit "$status"
