#!/usr/bin/env python3
"""Start-up figure: process start to the first line starting "screen:" of `play` (a fresh data folder each run),
against a hello-world console program's start to its first line; medians of N runs taken side by side.
Also the main thread's time on a CPU up to that line, which a busy machine disturbs less than the wall time.
Each program first plays a short run to its end: a build's first start records the start-up profile that later starts
compile ahead from (the timed runs are stopped at their first screen, before they would keep one).

usage: bench/FirstScreen/first-screen.py [--runs N] [--rounds R] [host.dll ...]   (default: this tree's Release build)
"""
import argparse, os, shutil, signal, statistics, subprocess, tempfile, time

here = os.path.dirname(os.path.abspath(__file__))
repo = os.path.dirname(os.path.dirname(here))
parser = argparse.ArgumentParser()
parser.add_argument("hosts", nargs="*", default=[os.path.join(repo, "src/SetPiece.Host/bin/Release/net10.0/SetPiece.Host.dll")])
parser.add_argument("--runs", type=int, default=11)
parser.add_argument("--rounds", type=int, default=2)
opts = parser.parse_args()

# The yardstick is built outside the repository's tree, so the solution and its test run never see it.
hello_dir = os.path.join(tempfile.gettempdir(), "setpiece-hello")
hello = os.path.join(hello_dir, "bin/Release/net10.0/Hello.dll")
if not os.path.exists(hello):
    os.makedirs(hello_dir, exist_ok=True)
    for name in ("Hello.csproj", "Program.cs"):
        shutil.copy(os.path.join(here, "Hello", name), hello_dir)
    # An empty Directory.Build.props keeps the repository's own build settings away from it.
    with open(os.path.join(hello_dir, "Directory.Build.props"), "w") as f:
        f.write("<Project />\n")
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", hello_dir], check=True, stdout=subprocess.DEVNULL)


def first_line(argv, prefix):
    """Milliseconds from the start of the process to its first output line starting with prefix, and the main
    thread's milliseconds on a CPU by then."""
    start = time.perf_counter()
    p = subprocess.Popen(argv, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, stdin=subprocess.DEVNULL)
    try:
        for line in p.stdout:
            if line.startswith(prefix):
                wall = (time.perf_counter() - start) * 1000
                p.send_signal(signal.SIGSTOP)
                try:
                    with open(f"/proc/{p.pid}/task/{p.pid}/schedstat") as f:
                        return wall, int(f.read().split()[0]) / 1e6
                except OSError:  # it has already ended
                    return wall, None
        raise SystemExit(f"{argv[1]}: no line starting {prefix!r}")
    finally:
        p.kill()
        p.wait()


def play(host):
    data = tempfile.mkdtemp(prefix="setpiece-first-")
    try:
        return first_line(["dotnet", host, "play", "--data", data], b"screen:")
    finally:
        shutil.rmtree(data, ignore_errors=True)


for h in opts.hosts:
    data = tempfile.mkdtemp(prefix="setpiece-first-")
    try:
        subprocess.run(["dotnet", h, "play", "--data", data, "--frames", "200"], check=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, stdin=subprocess.DEVNULL)
    finally:
        shutil.rmtree(data, ignore_errors=True)

for r in range(opts.rounds):
    hw, sp = [], {h: [] for h in opts.hosts}
    for i in range(opts.runs):
        hw.append(first_line(["dotnet", hello], b""))
        for h in opts.hosts:
            sp[h].append(play(h))
    def cpu(runs):
        known = [c for _, c in runs if c is not None]
        return f"main thread {statistics.median(known):.0f} ms on a CPU" if known else "main thread not read"

    h_wall = statistics.median(w for w, _ in hw)
    print(f"round {r + 1}: hello world {h_wall:.0f} ms ({cpu(hw)})")
    for h, runs in sp.items():
        wall = statistics.median(w for w, _ in runs)
        print(f"  {h}: first screen {wall:.0f} ms, {wall - h_wall:.0f} ms above it ({cpu(runs)})")
