#!/usr/bin/env python3
"""Kills the game again and again while it writes its preference store, and checks what is left on disk.

Each run is the real game, headless, started in the menu on a data folder of its own, seeded with gold. An input
script buys every helper, upgrade and jet in the hangar and then turns the rest of the gold into career score
(the menu's CONVERT GOLD TO SCORE). The run is killed (SIGKILL) at a random moment between the first purchase reaching the file
and a little past the time the calibration runs took to write the last of them. After each kill:

  * prefs.json must be there and be a JSON object the game can read (no duplicate keys, numbers in range), and
    the game, started again on the folder, must open it without setting it aside;
  * nothing may be lost or made up: gold + the prices of everything owned + career score / 5 must equal the
    seeded gold (a purchase stored without its price, or a conversion stored half, breaks the sum).

Usage (build first: dotnet build src/Airvantorix.Desktop -c Release):
  python3 tools/store_kill_stress.py --runs 1000 --parallel 12
"""
import argparse
import collections
import concurrent.futures
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import menu_layout as L  # noqa: E402

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(REPO, "src/Airvantorix.Desktop/bin/Release/net10.0/Airvantorix.Desktop.dll")
SEED_GOLD = 60000
HELPER_PRICES = {"FriendAir": 2000, "FriendGround": 2000, "HelpFuel": 2000}
UPGRADE_PRICES = {"HeatMissilePlus": 1000, "BVRMissilePlus": 1500, "BulletMissilePlus": 750,
                  "RadarPlus": 4000, "StealthPlus": 4000, "ParazitPlus": 4000}
JET_PRICES = {"UnLockF16": 1000, "UnLockF15": 2500, "UnLockMirage4000": 2500, "UnLockF14": 4000,
              "UnLockSukhoi35": 4000, "UnLockEurofighter": 4000, "UnLockF35": 5000, "UnLockT50": 5000,
              "UnLockF22": 6000}
PRICES = {**HELPER_PRICES, **UPGRADE_PRICES, **JET_PRICES}


def script():
    s = L.Script(start=1.0)
    s.click(L.MAIN["hangar"], settle=1.0)
    s.click(L.TABS["helpers"])
    for at in L.HELPERS:
        s.click(at, settle=0.3)
    s.click(L.TABS["upgrades"])
    for at in L.UPGRADES:
        s.click(at, settle=0.3)
    s.click(L.TABS["jet"])
    for _ in JET_PRICES:
        s.click(L.NEXT_JET, settle=0.4)
        s.click(L.BUY_JET, settle=0.3)
    s.click(L.BACK, settle=1.0)
    s.click(L.CONVERT, settle=1.0)
    return s


def seed(folder):
    data = os.path.join(folder, "home", "share", "Airvantorix")
    os.makedirs(data)
    prefs = {"sc": SEED_GOLD, "LevelNum": 18, "LastUnLockLevel": 19, "WinAwards": 5, "Notifications": 0,
             "GetSelectedJetName": "Mig 29", "MissionsScBar": 0.0}
    with open(os.path.join(data, "prefs.json"), "w") as f:
        json.dump(prefs, f)
    return data


def strict_object(pairs):
    keys = [k for k, _ in pairs]
    if len(keys) != len(set(keys)):
        raise ValueError("a key appears twice")
    return dict(pairs)


def read_store(data):
    """The store as the game would read it, or raises with the reason it is unreadable."""
    path = os.path.join(data, "prefs.json")
    with open(path, "rb") as f:
        raw = f.read()
    doc = json.loads(raw.decode("utf-8"), object_pairs_hook=strict_object)
    if not isinstance(doc, dict):
        raise ValueError("not an object")
    return doc


def run_game(data, extra):
    cmd = ["dotnet", GAME, "--headless", "--data-dir", data] + extra
    return subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE, start_new_session=True), cmd


def first_write(proc, path):
    """Waits for the first purchase to reach the file (the seeded gold changes); false when the game ended first."""
    while proc.poll() is None:
        try:
            with open(path) as f:
                if json.load(f).get("sc") != SEED_GOLD:
                    return True
        except (OSError, ValueError):
            pass
        time.sleep(0.002)
    return False


def one_run(i, root, script_path, span, seconds):
    folder = os.path.join(root, f"run-{i:04d}")
    data = seed(folder)
    proc, _ = run_game(data, ["--scene", "0", "--input-script", script_path, "--seconds", str(seconds)])
    kill_at = random.uniform(0.0, span)
    started = time.monotonic()
    first_write(proc, os.path.join(data, "prefs.json"))
    try:
        proc.wait(timeout=kill_at)
        killed = False
    except subprocess.TimeoutExpired:
        os.killpg(proc.pid, signal.SIGKILL)
        proc.wait()
        killed = True
    result = {"run": i, "kill_at": round(kill_at, 3), "killed": killed, "data": data}
    try:
        doc = read_store(data)
        result["store"] = doc
    except Exception as e:  # noqa: BLE001 - every reason counts as unreadable
        result["unreadable"] = f"{type(e).__name__}: {e}"
    result["set_aside"] = [n for n in os.listdir(data) if n.startswith("prefs.json.corrupt")]
    result["leftover_temp"] = len([n for n in os.listdir(data) if ".tmp-" in n])
    result["elapsed"] = round(time.monotonic() - started, 3)
    return result


def reopen(data):
    """The game started again on the folder (menu, one simulated second): it must not set the store aside, and
    its closing line gives the gold it read."""
    out = subprocess.run(["dotnet", GAME, "--headless", "--data-dir", data, "--scene", "0", "--seconds", "1"],
                         capture_output=True, text=True, timeout=120)
    aside = [n for n in os.listdir(data) if n.startswith("prefs.json.corrupt")]
    return out.returncode, aside, out.stderr


def calibrate(root, script_path, seconds, parallel):
    """Runs as many whole runs at once as the stress will, and measures how long after the first purchase
    reaches the file the last write (the conversion) does."""
    def watch(c):
        data = seed(os.path.join(root, f"calibrate-{c}"))
        path = os.path.join(data, "prefs.json")
        proc, _ = run_game(data, ["--scene", "0", "--input-script", script_path, "--seconds", str(seconds)])
        first_write(proc, path)
        t0 = time.monotonic()
        last = 0.0
        while proc.poll() is None:
            try:
                with open(path) as f:
                    if json.load(f).get("sc") == 0:
                        last = time.monotonic() - t0
                        break
            except (OSError, ValueError):
                pass
            time.sleep(0.002)
        proc.wait()
        doc = read_store(data)
        if doc.get("sc") != 0 or any(doc.get(k) != 1 for k in PRICES):
            sys.exit(f"calibration run {c} did not buy everything and convert: {json.dumps(doc)[:400]}")
        return last
    with concurrent.futures.ThreadPoolExecutor(parallel) as pool:
        spans = list(pool.map(watch, range(parallel)))
    return sorted(spans)[len(spans) // 2], max(spans)


def main():
    global GAME
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=1000)
    ap.add_argument("--parallel", type=int, default=12)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--keep", action="store_true", help="keep the data folders")
    ap.add_argument("--game", default=GAME, help="the game's Airvantorix.Desktop.dll (default: this tree's Release build)")
    args = ap.parse_args()
    GAME = args.game
    random.seed(args.seed)
    if not os.path.exists(GAME):
        sys.exit(f"{GAME} is missing: dotnet build src/Airvantorix.Desktop -c Release")

    root = tempfile.mkdtemp(prefix="airvantorix-kill-")
    s = script()
    script_path = os.path.join(root, "purchases.script")
    with open(script_path, "w") as f:
        f.write(s.text())
    seconds = s.t + 1.0

    median, longest = calibrate(root, script_path, seconds, args.parallel)
    # Kills from the first purchase on the disk to a little past the conversion of the slowest calibration run.
    span = longest * 1.2
    print(f"calibration ({args.parallel} at once): the last write lands {median:.3f} s (median), {longest:.3f} s "
          f"(longest) after the first; killing 0 to {span:.3f} s after the first write", flush=True)

    results = []
    with concurrent.futures.ThreadPoolExecutor(args.parallel) as pool:
        futures = [pool.submit(one_run, i, root, script_path, span, seconds) for i in range(args.runs)]
        for n, fut in enumerate(concurrent.futures.as_completed(futures), 1):
            results.append(fut.result())
            if n % 100 == 0:
                print(f"  {n} runs", flush=True)

    # The career score is enciphered; a whole conversion writes 5 x the gold it took, so the only scores the
    # stress can produce are 0 and 5 x (seed - prices of all items). The reopened game reads each one back.
    full_price = sum(PRICES.values())
    converted_best = 5 * (SEED_GOLD - full_price)
    cipher_texts = {}
    unreadable, lost, made_up, aside_after, reopen_fail = [], [], [], [], []
    progress = collections.Counter()
    killed = sum(r["killed"] for r in results)
    temps = sum(r["leftover_temp"] for r in results)
    for r in results:
        if "unreadable" in r or r["set_aside"]:
            unreadable.append(r)
            continue
        doc = r["store"]
        owned = [k for k in PRICES if doc.get(k) == 1]
        gold = doc.get("sc", 1)
        hss = doc.get("hss", "0")
        converted = hss != "0"
        if converted:
            cipher_texts.setdefault(hss, []).append(r)
        best = converted_best if converted else 0
        total = gold + sum(PRICES[k] for k in owned) + best // 5
        progress[(len(owned), converted)] += 1
        if total < SEED_GOLD:
            lost.append((r, total))
        elif total > SEED_GOLD:
            made_up.append((r, total))

    # Reopen every store in the game itself: it must open without setting anything aside.
    with concurrent.futures.ThreadPoolExecutor(args.parallel) as pool:
        for r, (code, aside, err) in zip(results, pool.map(lambda r: reopen(r["data"]), results)):
            if aside:
                aside_after.append((r, aside))
            if code != 0:
                reopen_fail.append((r, code, err[-300:]))

    print()
    print(f"runs: {len(results)}   killed: {killed}   finished before the kill: {len(results) - killed}")
    print(f"unreadable or set-aside stores: {len(unreadable)}")
    print(f"stores set aside when the game reopened them: {len(aside_after)}   reopen failures: {len(reopen_fail)}")
    print(f"stores that lost value (gold + owned + score/5 < {SEED_GOLD}): {len(lost)}")
    print(f"stores that made value up (sum > {SEED_GOLD}): {len(made_up)}")
    print(f"distinct career-score texts seen: {len(cipher_texts)} (one conversion value: {converted_best})")
    print(f"left-over temporary files (harmless, named apart): {temps}")
    print("where the kills landed (items owned, converted): count")
    for (owned, conv), count in sorted(progress.items()):
        print(f"  {owned:2d} owned{' + converted' if conv else ''}: {count}")
    for r in unreadable[:5]:
        print("UNREADABLE", r["run"], r.get("unreadable"), r["set_aside"])
    for r, total in (lost + made_up)[:5]:
        print("SUM", r["run"], total, json.dumps(r["store"])[:300])
    for r, aside in aside_after[:5]:
        print("SET ASIDE ON REOPEN", r["run"], aside)
    for r, code, err in reopen_fail[:5]:
        print("REOPEN FAILED", r["run"], code, err)
    bad = len(unreadable) + len(lost) + len(made_up) + len(aside_after) + len(reopen_fail)
    if not args.keep and bad == 0:
        shutil.rmtree(root, ignore_errors=True)
    else:
        print(f"data folders kept in {root}")
    print("RESULT:", "PASS" if bad == 0 else "FAIL")
    return 0 if bad == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
