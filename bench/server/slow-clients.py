#!/usr/bin/env python3
"""Slow and idle clients against a running snapshot server on loopback, with a player's requests timed and
the server's memory watched.

    slow-clients.py URL PID [--slow 3000] [--idle 10000] [--seconds 20] [--ops URL]

--slow: uploads that trickle their body at 300 bytes a second (just above the server's minimum rate) from 60
loopback addresses (127.0.2.1 to 127.0.2.60); --idle: connections that send nothing, from 100 more
(127.0.1.1 to 127.0.1.100). Each comes back as soon as the server lets it go (after 5 s when it was closed on
arrival). Meanwhile a player on 127.0.0.1 opens a new connection for every request, nineteen downloads to one
upload, one request every 50 ms (within the download allowance of 600 a minute), and (with --ops) the
health probe is asked every second on the operators' listener. Before the crowd comes the player alone plays for --warm seconds (5), so the idle figure is of a
server warmed by normal use. Prints the player's latencies (p50, p99, the share answered within 1 s,
failures), the server's resident memory when idle, at its peak and 10 s after, and what became of the crowd. Every loop is bounded
in count and in time; only 127.0.0.0/8 is used.
"""
import argparse, asyncio, multiprocessing, resource, socket, threading, time

BODY = (b'{"characterInfo":{"gold":12,"level":0,"littleLevel":0,"career":3,"leftLife":3,"inBattle":false,'
        b'"winCount":0,"moneyUpTime":1},"inventoryItems":[],"GridSize":{"x":3,"y":3}}')

def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0

async def closes(reader):
    """Until the server closes or resets the connection."""
    try:
        while await reader.read(256):
            pass
    except Exception:
        pass

async def pause(seconds, end):
    await asyncio.sleep(max(0.0, min(seconds, end - time.monotonic())))

async def connect(host, port, source, end, stats):
    """A connection from the source address, or None (counted, after a pause) when it could not be made."""
    try:
        return await asyncio.wait_for(asyncio.open_connection(host, port, local_addr=(source, 0)), 5)
    except Exception:
        stats["connect failed"] += 1
        await pause(5, end)
        return None

async def trickle(host, port, source, end, stats):
    padded = BODY + b" " * (4000 - len(BODY))
    head = (f"POST /Lianqi/Qq/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n"
            f"Content-Length: {len(padded)}\r\n\r\n").encode()
    while time.monotonic() < end:
        wait = 0.1
        if not (conn := await connect(host, port, source, end, stats)):
            continue
        reader, writer = conn
        closed = asyncio.ensure_future(closes(reader))
        try:
            await asyncio.wait_for(asyncio.shield(closed), 0.2)
            stats["closed on arrival"] += 1
            wait = 5
        except asyncio.TimeoutError:
            try:
                writer.write(head)
                for i in range(0, len(padded), 30):
                    if closed.done() or time.monotonic() >= end:
                        break
                    writer.write(padded[i:i + 30])
                    await writer.drain()
                    await asyncio.sleep(0.1)
                if closed.done():
                    stats["uploads cut off"] += 1
            except Exception:
                stats["uploads cut off"] += 1
        finally:
            closed.cancel()
            writer.close()
        await pause(wait, end)

async def silent(host, port, source, end, stats):
    while time.monotonic() < end:
        wait = 0.1
        if not (conn := await connect(host, port, source, end, stats)):
            continue
        reader, writer = conn
        start = time.monotonic()
        try:
            await asyncio.wait_for(closes(reader), max(0.1, end - time.monotonic()))
            if time.monotonic() - start < 0.5:
                stats["closed on arrival"] += 1
                wait = 5
            else:
                stats["silent ones closed"] += 1
        except asyncio.TimeoutError:
            stats["silent ones still open at the end"] += 1
        finally:
            writer.close()
        await pause(wait, end)

def request(host, port, method, path, body=b""):
    """One request on a connection of its own, as a player coming back after a battle opens one."""
    with socket.create_connection((host, port), timeout=10, source_address=("127.0.0.1", 0)) as s:
        head = f"{method} {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n"
        if body:
            head += f"Content-Type: application/json\r\nContent-Length: {len(body)}\r\n"
        s.sendall(head.encode() + b"\r\n" + body)
        reply = b""
        while chunk := s.recv(65536):
            reply += chunk
        return int(reply.split(b" ", 2)[1]) if reply.startswith(b"HTTP/1.1 ") else 0

def player(host, port, end, times, failures, uploads=True):
    n = 0
    while time.monotonic() < end:
        # within the upload allowance of 60 a minute
        post = uploads and n % 20 == 19
        start = time.monotonic()
        try:
            status = request(host, port, "POST" if post else "GET", "/Lianqi/Qq/", BODY if post else b"")
            if status != 200:
                failures.append(f"{'POST' if post else 'GET'} {status}")
        except Exception as e:
            failures.append(f"{'POST' if post else 'GET'} {type(e).__name__}")
        times.append(time.monotonic() - start)
        n += 1
        time.sleep(0.05)

def probe(host, port, end, failures):
    while time.monotonic() < end:
        try:
            if request(host, port, "GET", "/healthz") != 200:
                failures.append("healthz not 200")
        except Exception as e:
            failures.append(f"healthz {type(e).__name__}")
        time.sleep(1)

def crowd(kind, count, host, port, end, stats):
    """One process per kind of client, so the player's timings are not the crowd's event loop's."""
    soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
    resource.setrlimit(resource.RLIMIT_NOFILE, (hard, hard))
    async def run():
        local = {k: 0 for k in STATS}
        if kind == "slow":
            tasks = [trickle(host, port, f"127.0.2.{1 + i % 60}", end, local) for i in range(count)]
        else:
            tasks = [silent(host, port, f"127.0.1.{1 + i % 100}", end, local) for i in range(count)]
        await asyncio.wait([asyncio.ensure_future(t) for t in tasks], timeout=end - time.monotonic() + 15)
        for k, v in local.items():
            stats[k] = stats.get(k, 0) + v
    asyncio.run(run())

STATS = ["closed on arrival", "uploads cut off", "silent ones closed", "silent ones still open at the end", "connect failed"]

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("url"); ap.add_argument("pid", type=int)
    ap.add_argument("--slow", type=int, default=3000); ap.add_argument("--idle", type=int, default=10000)
    ap.add_argument("--seconds", type=float, default=20); ap.add_argument("--ops", default="")
    ap.add_argument("--warm", type=float, default=5)
    a = ap.parse_args()
    host, port = a.url.split("//")[1].rstrip("/").split(":")
    port = int(port)
    soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
    if hard < max(a.slow, a.idle) + 1000:
        print(f"warning: the open-file limit {hard} is below the {max(a.slow, a.idle)} connections of one crowd process")

    # the player's own traffic first, so "idle" is a server warmed by normal use, not one that has barely served
    warm_times, warm_failures = [], []
    player(host, port, time.monotonic() + a.warm, warm_times, warm_failures, uploads=False)
    time.sleep(2)
    idle_mb = rss_mb(a.pid)
    peak = idle_mb
    manager = multiprocessing.Manager()
    stats = manager.dict()
    end = time.monotonic() + a.seconds
    crowds = [multiprocessing.Process(target=crowd, args=(kind, n, host, port, end, stats))
              for kind, n in (("slow", a.slow), ("idle", a.idle)) if n > 0]
    for c in crowds:
        c.start()
    time.sleep(3)  # the crowd arrives first
    times, failures, probe_failures = [], [], []
    watched = [threading.Thread(target=player, args=(host, port, end, times, failures))]
    if a.ops:
        ohost, oport = a.ops.split("//")[1].rstrip("/").split(":")
        watched.append(threading.Thread(target=probe, args=(ohost, int(oport), end, probe_failures)))
    for w in watched:
        w.start()
    while time.monotonic() < end:
        time.sleep(0.5)
        peak = max(peak, rss_mb(a.pid))
    for w in watched:
        w.join()
    for c in crowds:
        c.join(30)
        if c.is_alive():
            c.terminate()
    time.sleep(10)
    after = rss_mb(a.pid)

    times.sort()
    within = sum(1 for t in times if t <= 1.0) / max(1, len(times))
    p = lambda q: times[min(len(times) - 1, int(len(times) * q))] * 1000 if times else float("nan")
    print(f"player: {len(times)} requests, p50 {p(0.5):.1f} ms, p99 {p(0.99):.1f} ms, max {p(1.0):.1f} ms, "
          f"{within * 100:.1f}% within 1 s, {len(failures)} failed {failures[:3]}")
    if a.ops:
        print(f"health probe on the operators' listener: {len(probe_failures)} failed {probe_failures[:3]}")
    print(f"server memory: idle {idle_mb:.0f} MB, peak {peak:.0f} MB (+{peak - idle_mb:.0f}), 10 s after {after:.0f} MB")
    print("crowd: " + ", ".join(f"{k} {stats.get(k, 0)}" for k in STATS if stats.get(k, 0)))

if __name__ == "__main__":
    main()
