"""Where the menu's controls sit in a 1280 x 720 window, for input scripts that click them.

The menu lays its widgets out in fractions of the screen (see src/Airvantorix/menu/MenuScene.cs); these are the
centres of the ones the tools press, in pixels of a 1280 x 720 surface (the headless default and the window the
tools open).
"""

W, H = 1280, 720


def centre(x, y, w, h):
    return (round((x + w / 2) * W), round((y + h / 2) * H))


MAIN = {name: centre(0.055, 0.19 + i * 0.115, 0.21, 0.09)
        for i, name in enumerate(["play", "hangar", "options", "leaderboard", "exit"])}
BACK = centre(0.46, 0.015, 0.08, 0.055)
CONVERT = centre(0.68, 0.53, 0.27, 0.06)
NOTIFICATION_OPEN = centre(0.80, 0.80, 0.17, 0.05)

# The jet screen and its hangar.
TABS = {name: centre(0.57 + i * 0.135, 0.125, 0.125, 0.06) for i, name in enumerate(["jet", "helpers", "upgrades"])}
HELPERS = [centre(0.575, 0.21 + s * 0.18, 0.39, 0.16) for s in range(3)]
UPGRADES = [centre(0.575 + s % 2 * 0.198, 0.21 + s // 2 * 0.18, 0.19, 0.16) for s in range(6)]
NEXT_JET = centre(0.48, 0.80, 0.06, 0.1)
PREV_JET = centre(0.03, 0.80, 0.06, 0.1)
BUY_JET = centre(0.20, 0.85, 0.145, 0.065)
REWARDED = centre(0.58, 0.69, 0.38, 0.06)
FLY = centre(0.56, 0.80, 0.24, 0.1)

# Options.
QUALITY_SLIDER = (0.20, 0.27, 0.17, 0.035)
SCHEME = centre(0.68, 0.26, 0.20, 0.05)
SCHEME_BOX = (0.68, 0.26, 0.20, 0.05)
CONTROLS = centre(0.54, 0.33, 0.34, 0.06)
TOGGLES = {name: centre(0.54, 0.49 + i * 0.07, 0.40, 0.05)
           for i, name in enumerate(["sound", "music", "notifications", "vsync"])}
CONTROLS_RESET = centre(0.40, 0.905, 0.2, 0.06)


def controls_line(row, col=0):
    """The centre of a line of the controls screen (two columns of lines)."""
    return centre(0.03 + col * 0.48, 0.185 + row * 0.055, 0.46, 0.048)


def slider_at(box, fraction):
    x, y, w, h = box
    return (round((x + w * fraction) * W), round((y + h / 2) * H))


# The missions strip: the centred mission's button sits in the middle of the strip.
MISSION_CENTRE = centre(0.45, 0.27, 0.1, 0.36)
MISSIONS_LEADERBOARD = centre(0.41, 0.85, 0.18, 0.07)


class Script:
    """Builds an input script: timed clicks and key taps (see ScriptedInputSource)."""

    def __init__(self, start=0.0):
        self.t = start
        self.lines = []

    def wait(self, seconds):
        self.t += seconds
        return self

    def click(self, at, settle=0.8):
        x, y = at
        self.lines.append(f"{self.t:.3f} move {x} {y}")
        self.lines.append(f"{self.t + 0.05:.3f} click Left")
        self.t += 0.05 + settle
        return self

    def tap(self, key, settle=0.6):
        self.lines.append(f"{self.t:.3f} tap {key}")
        self.t += settle
        return self

    def text(self):
        return "\n".join(self.lines) + "\n"
