#!/usr/bin/env python3
"""Likes on one card from CLIENTS keep-alive connections for at most SECONDS, counting the 2xx answers exactly.

    bench/like-load.py PORT CARD [CLIENTS] [SECONDS]

For the kill rounds: ab stops at the first refused connection, and its failure counts after a kill do not
add up to its total, so this client counts for itself. A connection that breaks ends its client (the
service is gone); an answer counts only once its whole body arrived. Prints "ok=N other=N broken=N".
"""
import asyncio
import sys
import time

port, card = int(sys.argv[1]), sys.argv[2]
clients = int(sys.argv[3]) if len(sys.argv) > 3 else 64
seconds = min(float(sys.argv[4]) if len(sys.argv) > 4 else 15, 120)
body = f"idChalenge={card}&action=like".encode()
request = (b"POST /2020/Tiplark/liking.php HTTP/1.1\r\nHost: 127.0.0.1\r\n"
           b"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: " + str(len(body)).encode() + b"\r\n\r\n" + body)
counts = {"ok": 0, "other": 0, "broken": 0}


async def client(deadline):
    try:
        reader, writer = await asyncio.open_connection("127.0.0.1", port)
    except OSError:
        counts["broken"] += 1
        return
    try:
        while time.monotonic() < deadline:
            writer.write(request)
            await writer.drain()
            status = int((await reader.readline()).split()[1])
            length = 0
            while (line := await reader.readline()) not in (b"\r\n", b""):
                if line.lower().startswith(b"content-length:"):
                    length = int(line.split(b":")[1])
            await reader.readexactly(length)
            counts["ok" if 200 <= status < 300 else "other"] += 1
    except (OSError, asyncio.IncompleteReadError, IndexError, ValueError):
        counts["broken"] += 1
    finally:
        writer.close()


async def main():
    deadline = time.monotonic() + seconds
    await asyncio.gather(*(client(deadline) for _ in range(clients)))


asyncio.run(main())
print(f"ok={counts['ok']} other={counts['other']} broken={counts['broken']}")
