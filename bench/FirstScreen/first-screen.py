#!/usr/bin/env python3
"""Start-up figure: process start to the first line starting "screen:" of `play` (a fresh data folder each run),
against a hello-world console program's start to its first line; medians of N runs taken side by side.

usage: bench/FirstScreen/first-screen.py [host.dll] [runs] [rounds]
"""
import os, shutil, statistics, subprocess, sys, tempfile, time

here = os.path.dirname(os.path.abspath(__file__))
repo = os.path.dirname(os.path.dirname(here))
host = sys.argv[1] if len(sys.argv) > 1 else os.path.join(repo, "src/SetPiece.Host/bin/Release/net10.0/SetPiece.Host.dll")
runs = int(sys.argv[2]) if len(sys.argv) > 2 else 11
rounds = int(sys.argv[3]) if len(sys.argv) > 3 else 2

# The yardstick is built outside the repository's tree, so the solution and its test run never see it.
hello_dir = os.path.join(tempfile.gettempdir(), "setpiece-hello")
hello = os.path.join(hello_dir, "bin/Release/net10.0/Hello.dll")
if not os.path.exists(hello):
    os.makedirs(hello_dir, exist_ok=True)
    for name in ("Hello.csproj", "Program.cs"):
        shutil.copy(os.path.join(here, "Hello", name), hello_dir)
    # An empty Directory.Build.props stops the repository's own build settings from reaching it.
    open(os.path.join(hello_dir, "Directory.Build.props"), "w").write("<Project />\n")
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", hello_dir], check=True, stdout=subprocess.DEVNULL)


def first_line(argv, prefix):
    """Milliseconds from the start of the process to its first output line starting with prefix."""
    start = time.perf_counter()
    p = subprocess.Popen(argv, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, stdin=subprocess.DEVNULL)
    try:
        for line in p.stdout:
            if line.startswith(prefix):
                return (time.perf_counter() - start) * 1000
        raise SystemExit(f"{argv[1]}: no line starting {prefix!r}")
    finally:
        p.kill()
        p.wait()


for r in range(rounds):
    hw, sp = [], []
    for i in range(runs):
        hw.append(first_line(["dotnet", hello], b""))
        data = tempfile.mkdtemp(prefix="setpiece-first-")
        try:
            sp.append(first_line(["dotnet", host, "play", "--data", data], b"screen:"))
        finally:
            shutil.rmtree(data, ignore_errors=True)
    h, s = statistics.median(hw), statistics.median(sp)
    print(f"round {r + 1}: hello world {h:.0f} ms, first screen {s:.0f} ms, {s - h:.0f} ms above it")
