"""Opens N TCP connections to a server and keeps them open without sending a byte.

Prints how many connections opened, how many the server closed while they were held, and how
many failed to open. Usage: idle.py HOST PORT N SECONDS
"""
import asyncio
import resource
import sys


async def hold(host, port, seconds, stats):
    try:
        reader, writer = await asyncio.wait_for(asyncio.open_connection(host, port), timeout=10)
    except Exception:
        stats["failed"] += 1
        return
    stats["opened"] += 1
    try:
        data = await asyncio.wait_for(reader.read(1), timeout=seconds)
        # EOF or any byte (an error answer) means the server ended the idle connection.
        stats["closed_by_server"] += 1
    except asyncio.TimeoutError:
        stats["held"] += 1
    except Exception:
        stats["closed_by_server"] += 1
    finally:
        writer.close()


async def main():
    host, port, count, seconds = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), float(sys.argv[4])
    soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
    want = min(count + 1024, hard)
    if soft < want:
        resource.setrlimit(resource.RLIMIT_NOFILE, (want, hard))
    stats = {"opened": 0, "failed": 0, "closed_by_server": 0, "held": 0}
    tasks = []
    for i in range(count):
        tasks.append(asyncio.create_task(hold(host, port, seconds, stats)))
        if i % 500 == 499:
            await asyncio.sleep(0.05)
    await asyncio.gather(*tasks)
    print("IDLE opened={opened} failed={failed} closed_by_server={closed_by_server} held_to_end={held}".format(**stats))


asyncio.run(main())
