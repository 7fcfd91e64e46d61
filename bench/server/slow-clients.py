#!/usr/bin/env python3
"""Slow and idle clients against a running snapshot server on loopback, with its memory watched.

    slow-clients.py URL PID [--slow 3000] [--idle 10000] [--seconds 20]

--slow: uploads that trickle their body (one byte every half second) from 60 loopback addresses
(127.0.0.2 to 127.0.0.61), each within its upload allowance; --idle: connections that send nothing.
Prints the server's resident memory when idle, at its peak, and a while after the clients are gone.
Every loop is bounded in count and in time; only 127.0.0.0/8 is used.
"""
import argparse, asyncio, resource, time

def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0

async def slow_upload(host, port, source, deadline, stats):
    try:
        reader, writer = await asyncio.wait_for(
            asyncio.open_connection(host, port, local_addr=(source, 0)), 5)
    except Exception:
        stats["refused"] += 1
        return
    body = b'{"characterInfo":{},"GridSize":{"x":3,"y":3}}' + b" " * 3950
    try:
        writer.write(f"POST /Lianqi/Qq/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n"
                     f"Content-Length: {len(body)}\r\n\r\n".encode())
        i = 0
        while time.monotonic() < deadline and i < len(body):
            writer.write(body[i:i + 1])
            i += 1
            await writer.drain()
            await asyncio.sleep(0.5)
        stats["trickled"] += 1
    except Exception:
        stats["cut off by the server"] += 1
    finally:
        writer.close()

async def idle(host, port, deadline, stats):
    try:
        reader, writer = await asyncio.wait_for(asyncio.open_connection(host, port), 5)
    except Exception:
        stats["idle refused"] += 1
        return
    try:
        # the server closes what stays silent too long; reading returns then
        await asyncio.wait_for(reader.read(1), max(0.1, deadline - time.monotonic()))
        stats["idle closed by the server"] += 1
    except asyncio.TimeoutError:
        stats["idle still open"] += 1
    except Exception:
        stats["idle closed by the server"] += 1
    finally:
        writer.close()

async def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("url"); ap.add_argument("pid", type=int)
    ap.add_argument("--slow", type=int, default=3000); ap.add_argument("--idle", type=int, default=10000)
    ap.add_argument("--seconds", type=float, default=20)
    a = ap.parse_args()
    host, port = a.url.split("//")[1].rstrip("/").split(":")
    port = int(port)
    soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
    resource.setrlimit(resource.RLIMIT_NOFILE, (min(hard, 65536), hard))

    idle_mb = rss_mb(a.pid)
    peak = idle_mb
    stats = {k: 0 for k in ["refused", "trickled", "cut off by the server", "idle refused",
                            "idle closed by the server", "idle still open"]}
    deadline = time.monotonic() + a.seconds
    tasks = [asyncio.create_task(slow_upload(host, port, f"127.0.0.{2 + i % 60}", deadline, stats)) for i in range(a.slow)]
    tasks += [asyncio.create_task(idle(host, port, deadline, stats)) for _ in range(a.idle)]
    while time.monotonic() < deadline + 6 and not all(t.done() for t in tasks):
        await asyncio.sleep(0.5)
        peak = max(peak, rss_mb(a.pid))
    for t in tasks:
        t.cancel()
    await asyncio.sleep(10)
    after = rss_mb(a.pid)
    print(f"server memory: idle {idle_mb:.0f} MB, peak {peak:.0f} MB (+{peak - idle_mb:.0f}), 10 s after {after:.0f} MB")
    print("clients: " + ", ".join(f"{k} {v}" for k, v in stats.items() if v))

asyncio.run(main())
