"""A small assistive-tool client for the tests: reads one JSON command a line on stdin, answers one JSON
line on stdout. It finds Jarden among the desktop's applications and its objects by their accessible
id (the element's name), and records the events it is asked to listen to."""
import json
import select
import sys

import pyatspi
from gi.repository import GLib

events = []


def app():
    desk = pyatspi.Registry.getDesktop(0)
    for i in range(desk.childCount):
        a = desk.getChildAtIndex(i)
        if a is not None and a.name == "Jarden":
            return a
    return None


def ident(o):
    try:
        i = o.accessibleId
        if i:
            return i
    except Exception:
        pass
    try:
        return o.getAttributes() and dict(a.split(":", 1) for a in o.getAttributes()).get("id", "")
    except Exception:
        return ""


def node(o, deep=True):
    d = {
        "role": o.getRoleName(),
        "name": o.name,
        "id": ident(o),
        "states": sorted(pyatspi.stateToString(s) for s in o.getState().getStates()),
        "ifaces": sorted(o.get_interfaces()),
    }
    if "Component" in d["ifaces"]:
        e = o.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
        d["ext"] = [e.x, e.y, e.width, e.height]
    if "Text" in d["ifaces"]:
        t = o.queryText()
        d["text"] = t.getText(0, -1)
        d["caret"] = t.caretOffset
    if "Value" in d["ifaces"]:
        d["value"] = o.queryValue().currentValue
    if "Action" in d["ifaces"]:
        a = o.queryAction()
        d["actions"] = [a.getName(i) for i in range(a.nActions)]
    if deep:
        d["children"] = [node(o.getChildAtIndex(i)) for i in range(o.childCount)]
        d["index"] = o.getIndexInParent()
    return d


def find(o, wanted):
    if ident(o) == wanted and o.getState().contains(pyatspi.STATE_SHOWING):
        return o
    for i in range(o.childCount):
        f = find(o.getChildAtIndex(i), wanted)
        if f is not None:
            return f
    return None


def on_event(e):
    try:
        src = ident(e.source)
        name = e.source.name
    except Exception:
        src, name = "", ""
    any_data = e.any_data
    if not isinstance(any_data, (str, int, float, bool)) and any_data is not None:
        any_data = str(any_data)
    events.append({"type": e.type, "id": src, "name": name, "detail1": e.detail1, "detail2": e.detail2, "data": any_data})


def handle(c):
    cmd = c["cmd"]
    if cmd == "ready":
        a = app()
        return {"ok": a is not None}
    a = app()
    if a is None:
        return {"error": "Jarden is not on the bus"}
    if cmd == "tree":
        return {"tree": node(a)}
    if cmd == "listen":
        for t in c["events"]:
            pyatspi.Registry.registerEventListener(on_event, t)
        return {"ok": True}
    if cmd == "events":
        pump(0.3)
        out = list(events)
        del events[:]
        return {"events": out}
    o = find(a, c["id"])
    if o is None:
        return {"error": "no showing object " + c["id"]}
    if cmd == "get":
        return {"node": node(o, deep=c.get("deep", False))}
    if cmd == "press":
        return {"ok": bool(o.queryAction().doAction(0))}
    if cmd == "settext":
        return {"ok": bool(o.queryEditableText().setTextContents(c["text"]))}
    if cmd == "insert":
        return {"ok": bool(o.queryEditableText().insertText(c["pos"], c["text"], len(c["text"])))}
    if cmd == "delete":
        return {"ok": bool(o.queryEditableText().deleteText(c["start"], c["end"]))}
    if cmd == "focus":
        return {"ok": bool(o.queryComponent().grabFocus())}
    return {"error": "unknown command " + cmd}


def pump(seconds):
    ctx = GLib.MainContext.default()
    end = GLib.get_monotonic_time() + int(seconds * 1e6)
    while GLib.get_monotonic_time() < end:
        while ctx.pending():
            ctx.iteration(False)
        select.select([], [], [], 0.01)


def main():
    while True:
        r, _, _ = select.select([sys.stdin], [], [], 0.02)
        ctx = GLib.MainContext.default()
        while ctx.pending():
            ctx.iteration(False)
        if not r:
            continue
        line = sys.stdin.readline()
        if not line:
            return
        try:
            out = handle(json.loads(line))
        except Exception as e:
            out = {"error": "%s: %s" % (type(e).__name__, e)}
        sys.stdout.write(json.dumps(out) + "\n")
        sys.stdout.flush()


main()
