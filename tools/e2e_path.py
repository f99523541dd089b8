#!/usr/bin/env python3
"""A player's path through the game, in one run of the real windowed game under Xvfb, driven like a person.

From a fresh data folder: the menu; the options (control scheme, graphics quality, a key rebound on the controls
screen); the leaderboard screen (the pilot's name and e-mail entered); the hangar, where the fresh store's gold
buys nothing; mission 1, flown by the computer pilot (--pilot bot) until it is won (on a loss the failure
screen's "Fly again" starts the mission again, within a time budget); back in the menu with the rank and career
score the win paid (mission 2 is open from the start, so a first win of mission 1 banks no gold) and the house
advert the second menu visit shows, which pays 250 coins; the hangar's rewarded advert (1000 coins); a jet
bought with that gold; and the leaderboard screen against a running leaderboard service (started
here, SQLite, on a free loopback port, with the game's base-address build setting pointed at it), where the
player's row must show. Input goes through the X server (xdotool) into the game's window, as a person's would;
the game records it (--record), so the run is also an input script that replays it. A screenshot is taken of
every screen. At the end prefs.json, controls.json and the service's table are checked.

Usage (build first: dotnet build src/Airvantorix.Desktop -c Release && dotnet build src/Leaderboard -c Release):
  python3 tools/e2e_path.py [--out DIR] [--mission-budget SECONDS]
"""
import argparse
import json
import os
import shutil
import signal
import socket
import subprocess
import sys
import tempfile
import time
import urllib.parse
import urllib.request

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import menu_layout as L  # noqa: E402

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME_BIN = os.path.join(REPO, "src/Airvantorix.Desktop/bin/Release/net10.0")
BOARD_DLL = os.path.join(REPO, "src/Leaderboard/bin/Release/net10.0/Airvantorix.Leaderboard.dll")
TOKEN = "e2e-operator-token-0123456789"
PILOT, EMAIL = "Maverick", "maverick@example.com"
NOTICE = "Welcome, pilots: the season opens today"

# The win and failure screens' buttons (see MissionFlowScreens: a row of buttons under the panel).
def row_button(index, count, top):
    width, gap = 0.14, 0.015
    total = count * width + (count - 1) * gap
    return L.centre(0.5 - total / 2 + index * (width + gap), top, width, 0.048)


WIN_LEAVE = row_button(2, 3, 0.815)
FAILED_AGAIN = row_button(0, 2, 0.6)
FAILED_LEAVE = row_button(1, 2, 0.6)
PILOT_DETAILS = L.centre(0.72, 0.66, 0.22, 0.07)
NAME_INPUT = L.centre(0.33, 0.39, 0.34, 0.06)
EMAIL_INPUT = L.centre(0.33, 0.52, 0.34, 0.06)
DETAILS_DONE = L.centre(0.42, 0.61, 0.16, 0.065)


class Run:
    def __init__(self, out, budget):
        self.out = out
        self.budget = budget
        self.checks = []
        self.shots = []
        self.procs = []
        self.root = tempfile.mkdtemp(prefix="airvantorix-e2e-")
        self.data = os.path.join(self.root, "home", "share", "Airvantorix")
        self.events = os.path.join(self.root, "events.jsonl")
        self.recording = os.path.join(out, "path.recording")
        self.display = None
        self.wid = None

    # ----- plumbing -----

    def check(self, name, ok, detail=""):
        self.checks.append((name, bool(ok), detail))
        print(f"  [{'ok' if ok else 'FAIL'}] {name}{(' — ' + detail) if detail else ''}", flush=True)
        return ok

    def env(self):
        return {**os.environ, "DISPLAY": self.display}

    def x(self, *args):
        subprocess.run(["xdotool", *args], env=self.env(), check=False, capture_output=True)

    def window(self):
        """The game's window (raylib centres it on the screen, so clicks and pictures are taken relative to it)."""
        if self.wid is None:
            out = subprocess.run(["xdotool", "search", "--name", "^Airvantorix$"], env=self.env(), capture_output=True, text=True)
            ids = out.stdout.split()
            if not ids:
                raise RuntimeError("the game's window is not on the screen")
            self.wid = ids[0]
        return self.wid

    def click(self, at, settle=1.0):
        # Held for a few frames, as a hand does: the game reads its input once a frame.
        self.x("mousemove", "--window", self.window(), str(at[0]), str(at[1]))
        time.sleep(0.2)
        self.x("mousedown", "1")
        time.sleep(0.15)
        self.x("mouseup", "1")
        time.sleep(settle)

    def key(self, name, settle=0.8):
        self.x("keydown", name)
        time.sleep(0.15)
        self.x("keyup", name)
        time.sleep(settle)

    def type(self, text, settle=0.8):
        self.x("type", "--delay", "60", text)
        time.sleep(settle)

    def press_until(self, at, what, done, tries=8):
        """Clicks a button until what it starts has happened (a click that lands while the screen is still coming
        in is lost, as a hurried player's would be)."""
        for _ in range(tries):
            self.click(at, 1.0)
            try:
                return self.wait_for(what, done, 30)
            except RuntimeError:
                if self.game.poll() is not None:
                    raise
        raise RuntimeError(f"{what} did not come after {tries} clicks")

    def shot(self, name, note):
        path = os.path.join(self.out, name + ".png")
        target = self.wid or "root"
        if self.wid is None:
            try:
                target = self.window()
            except RuntimeError:
                pass
        subprocess.run(["import", "-window", target, path], env=self.env(), check=False, capture_output=True)
        self.shots.append((path, note))
        print(f"  screenshot {path}: {note}", flush=True)

    def log(self):
        try:
            with open(os.path.join(self.data, "airvantorix.log")) as f:
                return f.read()
        except OSError:
            return ""

    def wait_for(self, what, test, timeout, poll=0.25):
        end = time.monotonic() + timeout
        while time.monotonic() < end:
            if self.game.poll() is not None:
                raise RuntimeError(f"the game ended while waiting for {what}")
            if test():
                return True
            time.sleep(poll)
        raise RuntimeError(f"timed out after {timeout} s waiting for {what}")

    def scene_loads(self, index):
        return self.log().count(f"Scene {index} '")

    def events_of(self, kind):
        found = []
        try:
            with open(self.events) as f:
                for line in f:
                    try:
                        e = json.loads(line)
                    except ValueError:
                        continue
                    if e.get("type") == kind:
                        found.append(e)
        except OSError:
            pass
        return found

    def prefs(self):
        with open(os.path.join(self.data, "prefs.json")) as f:
            return json.load(f)

    def http(self, method, path, fields=None, token=None):
        url = self.base + path
        data = urllib.parse.urlencode(fields).encode() if fields is not None else None
        req = urllib.request.Request(url, data=data, method=method)
        if token:
            req.add_header("Authorization", "Bearer " + token)
        with urllib.request.urlopen(req, timeout=10) as r:
            return r.read().decode()

    # ----- set-up -----

    def start_board(self):
        with socket.socket() as s:
            s.bind(("127.0.0.1", 0))
            port = s.getsockname()[1]
        self.base = f"http://127.0.0.1:{port}/"
        env = {**os.environ, "Leaderboard__AdminToken": TOKEN}
        board = subprocess.Popen(["dotnet", BOARD_DLL, "--urls", f"http://127.0.0.1:{port}",
                                  f"--Leaderboard:Database={os.path.join(self.root, 'leaderboard.db')}"],
                                 cwd=self.root, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL,
                                 start_new_session=True)
        self.procs.append(board)
        end = time.monotonic() + 60
        while time.monotonic() < end:
            try:
                self.http("GET", "airvantorix/gethighscores4.php")
                break
            except OSError:
                time.sleep(0.3)
        else:
            raise RuntimeError("the leaderboard service did not answer")
        self.http("POST", "admin/notify", {"notifytext": NOTICE, "notifyurl": "https://example.com/season"}, TOKEN)
        print(f"leaderboard service on {self.base} (SQLite {self.root}/leaderboard.db), notification set", flush=True)

    def install_game(self):
        """The built game copied aside with its build setting pointed at the service (the tree's own copy stays)."""
        game = os.path.join(self.root, "game")
        shutil.copytree(GAME_BIN, game)
        path = os.path.join(game, "airvantorix.settings.json")
        settings = {}
        if os.path.exists(path):
            with open(path) as f:
                settings = json.load(f)
        settings["leaderboardBaseAddress"] = self.base
        with open(path, "w") as f:
            json.dump(settings, f, indent=2)
        return os.path.join(game, "Airvantorix.Desktop.dll")

    def start_display(self):
        for _ in range(10):
            n = 100 + int.from_bytes(os.urandom(2), "little") % 400
            if os.path.exists(f"/tmp/.X{n}-lock"):
                continue
            xvfb = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"],
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
            end = time.monotonic() + 20
            while time.monotonic() < end and xvfb.poll() is None:
                ready = subprocess.run(["xdpyinfo", "-display", f":{n}"], capture_output=True).returncode == 0
                if ready:
                    self.procs.append(xvfb)
                    self.display = f":{n}"
                    return
                time.sleep(0.3)
            if xvfb.poll() is None:
                os.killpg(xvfb.pid, signal.SIGKILL)
        raise RuntimeError("no X display could be started")

    def start_game(self, dll):
        os.makedirs(self.data)
        cmd = ["dotnet", dll, "--data-dir", self.data, "--pilot", "bot", "--events", self.events,
               "--record", self.recording, "--seed", "7", "--max-fps", "30"]
        self.stderr = open(os.path.join(self.out, "game.stderr"), "w")
        self.game = subprocess.Popen(cmd, env=self.env(), stdout=subprocess.PIPE, stderr=self.stderr, text=True,
                                     start_new_session=True)
        self.procs.append(self.game)
        print("game:", " ".join(cmd), flush=True)

    # ----- the path -----

    def menu(self):
        self.wait_for("the menu", lambda: self.scene_loads(0) >= 1, 180)
        time.sleep(4)
        self.shot("01-main", "the main menu of a fresh store: rank, kills, best score 0, 1 coin, the notification line")
        p = self.prefs()
        self.check("fresh store: 1 coin, mission 2 the highest open", p.get("sc", 1) == 1 and p.get("LastUnLockLevel", 2) == 2)

    def options(self):
        self.click(L.MAIN["options"], 1.5)
        self.shot("02-options", "the options as they start")
        self.click(L.slider_at(L.QUALITY_SLIDER, 2 / 3), 1.0)
        x, y, w, h = L.SCHEME_BOX
        self.click(L.SCHEME, 1.0)
        self.shot("03-scheme-list", "the control scheme's list open")
        self.click((round((x + w / 2) * L.W), round((y + h) * L.H + 1.5 * h * L.H)), 1.0)   # the second row
        self.shot("04-options-changed", "quality 2 and the Roll JoyStick scheme chosen")
        p = self.prefs()
        self.check("the options are stored", p.get("GraphicQuality") == 2.0 and p.get("JoyStickUse") == 1,
                   f"GraphicQuality {p.get('GraphicQuality')}, JoyStickUse {p.get('JoyStickUse')}")
        self.window_size()
        self.click(L.CONTROLS, 1.5)
        self.shot("05-controls", "the controls screen")
        with open(os.path.join(self.data, "controls.json")) as f:
            before = f.read()
        self.click(L.controls_line(0, 0), 1.0)
        self.shot("06-controls-waiting", "a line waiting for its new key")
        self.key("k", 1.0)
        self.shot("07-controls-rebound", "the line's key is now K")
        with open(os.path.join(self.data, "controls.json")) as f:
            after = f.read()
        self.check("the rebinding is saved to controls.json", after != before and '"K"' in after)
        self.key("Escape", 1.0)
        self.key("Escape", 1.5)

    def window_size(self):
        """The window made 1600 x 900 from the options and back: the menu lays itself out at the new size."""
        def size_option(k, w, h):
            return (round(0.285 * w), round((0.52 + 0.05 * k + 0.025) * h))
        box = lambda w, h: (round(0.285 * w), round(0.495 * h))
        self.click(box(1280, 720), 1.0)
        self.click(size_option(1, 1280, 720), 2.5)
        geometry = subprocess.run(["xdotool", "getwindowgeometry", self.window()], env=self.env(), capture_output=True, text=True).stdout
        self.shot("04b-window-1600x900", "the options after choosing a 1600 x 900 window (the device profile shows the renderer)")
        p = self.prefs()
        self.check("the window is 1600 x 900 at once and the choice is stored", "1600x900" in geometry
                   and p.get("WindowWidth") == 1600 and p.get("WindowHeight") == 900, geometry.strip().replace("\n", "; "))
        self.click(box(1600, 900), 1.0)
        self.click(size_option(0, 1600, 900), 2.5)
        geometry = subprocess.run(["xdotool", "getwindowgeometry", self.window()], env=self.env(), capture_output=True, text=True).stdout
        self.check("back to 1280 x 720", "1280x720" in geometry, geometry.strip().replace("\n", "; "))

    def pilot_details(self):
        self.click(L.MAIN["leaderboard"], 3.0)
        self.shot("08-leaderboard-before", "the leaderboard before this player has a row")
        self.click(PILOT_DETAILS, 1.0)
        self.click(NAME_INPUT, 0.5)
        self.type(PILOT)
        self.click(EMAIL_INPUT, 0.5)
        self.type(EMAIL)
        self.shot("09-pilot-details", "the pilot's name and e-mail entered")
        self.click(DETAILS_DONE, 1.0)
        p = self.prefs()
        self.check("the pilot's name and e-mail are stored", p.get("YourName") == PILOT and p.get("YourEmail") == EMAIL)
        self.key("Escape", 1.5)

    def hangar_too_poor(self):
        self.click(L.MAIN["hangar"], 3.0)
        self.click(L.NEXT_JET, 1.5)
        self.click(L.BUY_JET, 0.8)
        self.shot("10-hangar-too-poor", "the F-16 locked at 1000 coins: 'Coins not Enough !'")
        self.check("nothing bought with 1 coin", self.prefs().get("UnLockF16", 0) == 0)
        self.click(L.PREV_JET, 3.5)      # back to the Mig 29; the back button unlocks after 3 s
        self.key("Escape", 1.5)

    def fly(self):
        self.click(L.MAIN["play"], 1.5)
        self.shot("11-missions", "the missions list at mission 1")
        self.key("Return", 2.5)
        self.shot("12-jet", "the jet screen: the Mig 29 turning, its four bars")
        loads = self.scene_loads(1)
        self.click(L.FLY, 0.6)
        self.shot("13-loading", "the loading screen")
        self.wait_for("mission 1", lambda: self.scene_loads(1) > loads, 240)
        time.sleep(8)
        self.shot("14-mission", "mission 1 flown by the computer pilot")

        end = time.monotonic() + self.budget
        tries, failed_shot = 1, False
        while time.monotonic() < end:
            if self.events_of("win"):
                break
            losses = len(self.events_of("loss"))
            if losses >= tries:
                time.sleep(4)
                if not failed_shot:
                    self.shot("15-failed", "the failure screen")
                    failed_shot = True
                self.press_until(FAILED_AGAIN, "the mission again", lambda l=self.scene_loads(1): self.scene_loads(1) > l)
                tries += 1
                print(f"  lost; flying mission 1 again (sortie {tries})", flush=True)
            time.sleep(1.0)
        won = bool(self.events_of("win"))
        if not self.check("mission 1 won", won, f"{tries} sortie(s) within {self.budget} s"):
            # The rest of the path goes on from the menu, so every other screen is still shown and checked.
            back = lambda l=self.scene_loads(0): self.scene_loads(0) > l
            if len(self.events_of("loss")) < tries:
                self.key("Escape", 1.5)          # the pause screen
                self.press_until(L.centre(0.38, 0.36 + 2 * 0.11, 0.24, 0.08), "the menu again", back)
            else:
                time.sleep(4)
                self.press_until(FAILED_LEAVE, "the menu again", back)
            return False
        time.sleep(3)
        self.shot("16-win", "the win panel")
        p = self.prefs()
        # Mission 2 is open from the start, so a first win of mission 1 banks no gold; it pays career score.
        self.check("the win paid career score", p.get("hss", "0") != "0", f"gold {p.get('sc', 1)}, hss {p.get('hss')}")
        self.press_until(WIN_LEAVE, "the menu again", lambda l=self.scene_loads(0): self.scene_loads(0) > l)
        return True

    def back_in_menu(self):
        time.sleep(2.5)
        self.shot("17-advert", "the house advert the second menu visit shows")
        time.sleep(12)
        self.shot("18-main-after-win", "the main menu after the win: rank, best score and gold updated")
        p = self.prefs()
        self.check("the second visit's advert paid 250 coins", p.get("sc", 1) == 251, f"sc {p.get('sc')}")

    def buy_jet(self):
        self.click(L.MAIN["hangar"], 3.0)
        self.click(L.REWARDED, 1.5)
        self.shot("19-rewarded-advert", "the rewarded advert")
        time.sleep(12)
        gold = self.prefs().get("sc", 0)
        self.click(L.NEXT_JET, 1.5)
        self.click(L.BUY_JET, 1.5)
        self.shot("20-jet-bought", "the F-16 bought")
        p = self.prefs()
        self.check("the F-16 bought with the gold", p.get("UnLockF16") == 1 and p.get("sc") == gold - 1000,
                   f"gold {gold} before, {p.get('sc')} after")
        self.key("Escape", 1.5)

    def leaderboard(self):
        self.click(L.MAIN["leaderboard"], 5.0)
        self.shot("21-leaderboard", "the leaderboard with the player's row")
        table = json.loads(self.http("GET", "airvantorix/gethighscores4.php"))
        rows = list(table.values()) if isinstance(table, dict) else table
        mine = [r for r in rows if isinstance(r, dict) and r.get("userid") == EMAIL]
        self.check("the service holds the player's row", len(mine) == 1, json.dumps(mine)[:200])
        self.check("the row carries the won mission's career score", bool(mine) and int(mine[0].get("score", 0)) > 0)
        self.key("Escape", 1.5)

    def quit(self):
        self.click(L.MAIN["exit"], 1.0)
        try:
            out, _ = self.game.communicate(timeout=60)
            print("  game closing line:", (out or "").strip()[-300:], flush=True)
        except subprocess.TimeoutExpired:
            self.check("the game ends from the menu's exit", False)
            return
        self.check("the game ends from the menu's exit", self.game.returncode == 0, f"exit code {self.game.returncode}")
        p = self.prefs()
        print("  prefs.json:", json.dumps(p, sort_keys=True), flush=True)
        self.check("prefs.json at the end: scheme, quality, the bought jet, the pilot",
                   p.get("JoyStickUse") == 1 and p.get("GraphicQuality") == 2.0 and p.get("UnLockF16") == 1
                   and p.get("YourEmail") == EMAIL and p.get("hss", "0") != "0")

    def cleanup(self):
        for p in reversed(self.procs):
            if p.poll() is None:
                try:
                    os.killpg(p.pid, signal.SIGTERM)
                    p.wait(timeout=10)
                except (OSError, subprocess.TimeoutExpired):
                    os.killpg(p.pid, signal.SIGKILL)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--out", default=os.path.join(tempfile.gettempdir(), "airvantorix-e2e-shots"))
    ap.add_argument("--mission-budget", type=float, default=900, help="seconds of flying to win mission 1")
    args = ap.parse_args()
    for path in (GAME_BIN, BOARD_DLL):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: dotnet build src/Airvantorix.Desktop -c Release && dotnet build src/Leaderboard -c Release")
    os.makedirs(args.out, exist_ok=True)
    run = Run(args.out, args.mission_budget)
    try:
        run.start_board()
        dll = run.install_game()
        run.start_display()
        run.start_game(dll)
        run.menu()
        run.options()
        run.pilot_details()
        run.hangar_too_poor()
        run.fly()
        run.back_in_menu()
        run.buy_jet()
        run.leaderboard()
        run.quit()
    except RuntimeError as e:
        run.check("the path ran to its end", False, str(e))
        run.shot("99-where-it-stopped", "the screen when the path stopped")
    finally:
        run.cleanup()
    failed = [c for c in run.checks if not c[1]]
    print()
    print(f"screenshots in {args.out}; recording {run.recording}; data folder {run.data}")
    print(f"{len(run.checks) - len(failed)} of {len(run.checks)} checks passed")
    print("RESULT:", "PASS" if not failed else "FAIL")
    return 0 if not failed else 1


if __name__ == "__main__":
    sys.exit(main())
