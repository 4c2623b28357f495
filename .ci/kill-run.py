#!/usr/bin/env python3
"""Kill run: several games on one data folder, killed at random instants, then the folder is checked.

Five processes share one data folder: headless bots and real windows (under Xvfb), each playing a whole
game from scripts/ with a dump after every command, and each killed with SIGKILL at a random instant (a
few are closed cleanly instead), then started again, for the time asked. Afterwards:

  - the best on disk equals the highest best any process reported,
  - every line of the log (and the previous log) is whole: one UTC stamp, then its text,
  - no temporary file is left once a game has started again,
  - every recording in replays/ plays headless, and a journal left by a killed window is taken up.

Usage (builds first unless --no-build; re-runs itself under xvfb-run when there is no display):

  .ci/kill-run.py [--seconds 180] [--kills 150] [--processes 5] [--windows 2] [--seed 1] [--keep]

Exit code 0 when every check holds; the figures are printed either way.
"""
import argparse
import glob
import gzip
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Gridfill.Desktop", "bin", "Debug", "net10.0", "gridfill.dll")
STAMP = re.compile(r"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z")
WHOLE = re.compile(r"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z [^\x00]*$")


def parse():
    p = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    p.add_argument("--seconds", type=float, default=180)
    p.add_argument("--kills", type=int, default=150, help="keep going past --seconds until this many kills")
    p.add_argument("--processes", type=int, default=5)
    p.add_argument("--windows", type=int, default=2)
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--keep", action="store_true", help="keep the data folder")
    p.add_argument("--no-build", action="store_true")
    return p.parse_args()


def scripts():
    games = []
    for path in sorted(glob.glob(os.path.join(ROOT, "scripts", "whole-game-*.txt"))):
        seed = int(re.search(r"whole-game-(\d+)", path).group(1))
        lines = [l.rstrip("\n") for l in open(path) if l.strip() and not l.startswith("#")]
        games.append((seed, lines))
    return games


class Slot(threading.Thread):
    """One process at a time on the folder: started, fed its game a command at a time, killed or closed."""

    def __init__(self, index, window, data, args, totals, lock, deadline):
        super().__init__(daemon=True)
        self.index, self.window, self.data, self.args = index, window, data, args
        self.totals, self.lock, self.deadline = totals, lock, deadline
        self.random = random.Random(args.seed * 1000 + index)
        self.games = scripts()
        self.failures = []

    def command_line(self, seed):
        line = ["dotnet", GAME, "--seed", str(seed), "--data-dir", self.data, "--script", "-", "--dump", "-"]
        if self.window:
            return line + ["--new-game", "--size", "540x960"]
        return line[:2] + ["--headless"] + line[2:]

    def run(self):
        env = dict(os.environ)
        if self.window:
            env["SDL_VIDEO_DRIVER"] = "x11"
        else:
            for name in ("DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEO_DRIVER"):
                env.pop(name, None)
        while True:
            with self.lock:
                done = time.time() >= self.deadline and self.totals["kills"] >= self.args.kills
            if done:
                return
            seed, lines = self.random.choice(self.games)
            proc = subprocess.Popen(self.command_line(seed), stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                    stderr=subprocess.DEVNULL, env=env, text=True, bufsize=1)
            # Killed after a random share of its game, sometimes before its first reply; a few close cleanly.
            stop_after = self.random.randint(0, len(lines))
            clean = self.random.random() < 0.08
            killed_at = time.time() + self.random.uniform(0.2, 6.0)
            best = None
            try:
                for i, line in enumerate(lines):
                    if i >= stop_after or time.time() > killed_at:
                        break
                    proc.stdin.write(line + "\n")
                    proc.stdin.flush()
                    reply = proc.stdout.readline()
                    if not reply:
                        break
                    try:
                        best = json.loads(reply)["score"]["best"]
                    except (ValueError, KeyError):
                        pass
                    if best is not None:
                        with self.lock:
                            self.totals["reported"] = max(self.totals["reported"], best)
                if clean:
                    proc.stdin.close()
                    proc.wait(timeout=30)
                    with self.lock:
                        self.totals["closes"] += 1
                else:
                    # The next command is on its way, maybe saving, when the process dies.
                    if stop_after < len(lines):
                        try:
                            proc.stdin.write(lines[stop_after] + "\n")
                            proc.stdin.flush()
                        except BrokenPipeError:
                            pass
                    time.sleep(self.random.uniform(0, 0.05))
                    proc.send_signal(signal.SIGKILL)
                    proc.wait()
                    with self.lock:
                        self.totals["kills"] += 1
                        self.totals["window_kills" if self.window else "bot_kills"] += 1
            except (BrokenPipeError, subprocess.TimeoutExpired) as e:
                self.failures.append(f"slot {self.index}: {type(e).__name__}")
                proc.kill()
                proc.wait()
            finally:
                for stream in (proc.stdin, proc.stdout):
                    try:
                        stream.close()
                    except OSError:
                        pass


def best_on_disk(data):
    try:
        for line in open(os.path.join(data, "preferences.txt")):
            if line.startswith("HighScore="):
                return int(line.split("=", 1)[1])
    except FileNotFoundError:
        pass
    return 0


def check_logs(data):
    lines = torn = 0
    for name in ("gridfill.log.1", "gridfill.log"):
        path = os.path.join(data, name)
        if not os.path.exists(path):
            continue
        with open(path, "rb") as f:
            for raw in f.read().split(b"\n")[:-1]:
                lines += 1
                text = raw.decode("utf-8", "replace")
                if not WHOLE.match(text) or len(STAMP.findall(text)) != 1:
                    torn += 1
                    if torn <= 5:
                        print(f"  torn line in {name}: {text[:160]!r}")
    return lines, torn


def play(data, args):
    return subprocess.run(["dotnet", GAME, "--headless", "--data-dir", data] + args,
                          capture_output=True, text=True, timeout=300)


def main():
    args = parse()
    if args.windows > 0 and not os.environ.get("DISPLAY"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", sys.executable] + sys.argv)
    if not args.no_build:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Gridfill.Desktop"), "-v", "q", "-nologo"], check=True)

    data = tempfile.mkdtemp(prefix="gridfill-kill-run-")
    totals = {"kills": 0, "bot_kills": 0, "window_kills": 0, "closes": 0, "reported": 0}
    lock = threading.Lock()
    start = time.time()
    slots = [Slot(i, i < args.windows, data, args, totals, lock, start + args.seconds) for i in range(args.processes)]
    for slot in slots:
        slot.start()
    for slot in slots:
        slot.join()
    elapsed = time.time() - start

    # A start after the last kill cleans up, as the next launch would.
    first = play(data, ["--frames", "1", "--dump", "-"])
    leftovers = [p for p in glob.glob(os.path.join(data, "**", "*.tmp"), recursive=True)]

    disk = best_on_disk(data)
    lines, torn = check_logs(data)

    recordings = sorted(glob.glob(os.path.join(data, "replays", "*.replay.gz")))
    bad = []
    for path in recordings:
        r = play(data, ["--replay", path])
        if r.returncode != 0:
            bad.append(f"{os.path.basename(path)}: {r.stderr.strip()[:200]}")
    journal = glob.glob(os.path.join(data, "replays", "*journal*"))
    journal_ok = True
    if journal:
        r = play(data, ["--continue", "--frames", "1", "--dump", "-"])
        journal_ok = r.returncode == 0 and "cannot continue" not in r.stderr
        if not journal_ok:
            bad.append("journal: " + r.stderr.strip()[:200])

    print(f"kill run: {elapsed:.0f} s, {args.processes} processes ({args.windows} windows) on {data}")
    print(f"  {totals['kills']} SIGKILLs ({totals['bot_kills']} headless, {totals['window_kills']} windows), {totals['closes']} clean closes")
    print(f"  best reported {totals['reported']}, best on disk {disk}")
    print(f"  log: {lines} lines, {torn} torn")
    print(f"  recordings: {len(recordings)}, {len(recordings) - len([b for b in bad if not b.startswith('journal')])} play; "
          f"journal {'taken up' if journal and journal_ok else 'absent' if not journal else 'REFUSED'}")
    print(f"  temporary files after a restart: {len(leftovers)}; first start exit {first.returncode}")
    for b in bad[:10]:
        print("  does not play: " + b)
    for slot in slots:
        for f in slot.failures[:3]:
            print("  " + f)

    ok = (disk == totals["reported"] and torn == 0 and not bad and not leftovers and first.returncode == 0
          and totals["kills"] >= args.kills)
    if not args.keep and ok:
        shutil.rmtree(data, ignore_errors=True)
    print("kill run: " + ("all checks hold" if ok else "FAILED"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
