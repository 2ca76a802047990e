#!/usr/bin/env python3
"""Splits a perf profile of a flight scenario (game and bare world in one process) into ns per ball.

    DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 perf record -F 1999 -g -o flight.data -D 4000 \\
        bench/bin/Release/net10.0/Salvo.Bench --quick --only flight --balls 10000 --no-plain --in-process > flight.out
    perf script -i flight.data -F comm,tid,ip,sym --no-demangle > flight.script
    python3 bench/profile_groups.py flight.script flight.out

A sample belongs to the bare world when BareWorld is on its stack, to the game when the frame sampler
is; its group is that of the nearest engine, game or bench frame above the library's. Each group's
share of its world's samples times that world's median frame (from the bench's table) gives ns per ball.
"""
import collections
import sys


def read_samples(path):
    samples, current = [], []
    for line in open(path, errors="replace"):
        line = line.rstrip("\n")
        if not line.strip():
            if current:
                samples.append(current)
            current = []
        elif line[0] not in " \t":
            current = [line]
        else:
            parts = line.strip().split(None, 1)
            current.append(parts[1] if len(parts) > 1 else "?")
    if current:
        samples.append(current)
    return samples


def group(frames):
    under_library = False
    for f in frames:
        if "FilteredBroadPhase" in f:
            return "library"
        if "[Aether.Physics2D]" in f:
            under_library = True
            continue
        if "Salvo" not in f:
            continue
        if "Relauncher" in f:
            return "relauncher"
        if any(k in f for k in ("PhysicsWorld::Record", "PhysicsWorld::OnBeginContact", "PhysicsWorld::OnEndContact", "DeliverContacts")):
            return "contacts"
        if "BareWorld::Step" in f or "PhysicsWorld::Step" in f:
            if under_library:
                return "library"
            return "bare pass" if "BareWorld" in f else "write-back"
        if "SetFromPhysics" in f:
            return "write-back"
        if "Runtime::RunUpdates" in f:
            return "update walk"
        if any(k in f for k in ("Runtime::Tick", "StepFrames", "FrameSampler")):
            return "other"
    return "other"


def main(script, table):
    row = next(l for l in open(table) if l.startswith("| flight")).split("|")
    balls, game_ms, bare_ms = int(row[2]), float(row[3]), float(row[8])
    totals = collections.Counter()
    groups = {"game": collections.Counter(), "bare": collections.Counter()}
    for sample in read_samples(script):
        stack = " ".join(sample[1:])
        world = "bare" if "BareWorld" in stack else "game" if "FrameSampler" in stack else None
        if world:
            totals[world] += 1
            groups[world][group(sample[1:])] += 1

    def ns(world, name):
        ms = game_ms if world == "game" else bare_ms
        return groups[world][name] / totals[world] * ms * 1e6 / balls

    print(f"{balls} balls: game {game_ms:.3f} ms, bare {bare_ms:.3f} ms, own {(game_ms - bare_ms) * 1e6 / balls:.0f} ns a ball")
    print(f"  library in the game beyond the bare world: {ns('game', 'library') - ns('bare', 'library'):.0f}")
    for name in ("update walk", "write-back", "contacts", "relauncher", "other"):
        print(f"  {name}: {ns('game', name):.0f}")
    print(f"  (bare world's own pass: {ns('bare', 'bare pass'):.0f})")


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2])
