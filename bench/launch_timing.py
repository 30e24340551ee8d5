"""Shared by the start-up benches: time from a program's launch to a line it prints."""
import subprocess, time


def until_line(args, line, cwd):
    """Milliseconds from launching args (in cwd) until it prints line; the program is killed then."""
    start = time.monotonic()
    p = subprocess.Popen(args, cwd=cwd, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        for out in p.stdout:
            if out.strip() == line:
                return (time.monotonic() - start) * 1000
        raise SystemExit(f"{args[0]} ended without printing {line!r}")
    finally:
        p.kill()
        p.wait()
