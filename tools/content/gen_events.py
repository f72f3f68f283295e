"""The demo's timed events: one running and one still to come, dated from the backend's first start ("{firstStart...}")."""
from demo_data import LOCALES, image, offset


def ts(text):
    return {"$timestamp": text}


def geo(lat, lon):
    return {"$geo": [lat, lon]}


def ref(path):
    return {"$ref": path}


def zeb(n):
    return {"zebCount": n}


def limit(n):
    return {"zeb": {"daily": n}}


def visuals(key, localized=True):
    if not localized:
        common = {"banners": [image(f"events/{key}_169.png")], "image11": image(f"events/{key}_11.png"),
                  "image169": image(f"events/{key}_169.png"), "image916": image(f"events/{key}_169.png"),
                  "video11": "", "video169": ""}
        return {loc: dict(common) for loc in LOCALES}
    return {loc: {"banners": [image(f"events/{key}_{loc}_169.png"), image(f"events/{key}_{loc}_banner2.png")],
                  "image11": image(f"events/{key}_{loc}_11.png"), "image169": image(f"events/{key}_{loc}_169.png"),
                  "image916": image(f"events/{key}_{loc}_916.png"), "video11": "", "video169": ""} for loc in LOCALES}


EVENTS = [
    {
        "id": "winter-lights-2026", "name": {"tr-TR": "Kelvro Kış Işıkları", "en-US": "Kelvro Winter Lights"}, "type": "zeb", "address": "Van - Kars",
        "listing": ("{firstStart-10d}", "{firstStart+20d}"), "collecting": ("{firstStart-10d+6h}", "{firstStart+20d-3h}"),
        "focus": (38.8437, 42.8462), "daily": 10, "dailySub": 4, "day": ("{firstStart}", "{firstStart+1d}"),
        "locations": [
            ("van-shore", (38.8437, 42.8462), [("van-shore-pier", (-120, -260), 1), ("van-shore-gate", (0, 12), 2)]),
            ("kars-bridge", (40.6412, 43.1186), [("kars-bridge-stone", (150, 90), 2), ("kars-bridge-church", (-14, 24), 1)]),
        ],
        "tokensPerSub": 8,
    },
    {
        "id": "spring-equinox-2027", "name": {"tr-TR": "Kelvro Bahar Ekinoksu", "en-US": "Kelvro Spring Equinox"}, "type": "zeb", "address": "Van",
        "listing": ("{firstStart+24d}", "{firstStart+45d}"), "collecting": ("{firstStart+28d+6h}", "{firstStart+42d-3h}"),
        "focus": (38.8437, 42.8462), "daily": 8, "dailySub": 4, "day": ("{firstStart+28d}", "{firstStart+29d}"),
        "locations": [
            ("van-orchards", (38.8512, 42.8390), [("van-orchards-well", (30, -20), 2), ("van-orchards-mill", (-60, 40), 1)]),
        ],
        "tokensPerSub": 6,
    },
]


def statistic(day, remaining, total):
    return {"remaining": zeb(remaining), "total": zeb(total), "start": ts(day[0]), "end": ts(day[1]),
            "lastUpdate": ts(day[0]), "type": "daily"}


def events():
    docs = {}
    for e in EVENTS:
        eid = e["id"]
        base = f"Events/{eid}"
        total = sum(len(subs) for _, _, subs in e["locations"]) * e["tokensPerSub"]
        docs[base] = {
            "name": f"event_{eid}_Name", "description": f"event_{eid}_Description", "address": e["address"], "type": e["type"],
            "status": True, "startDate": ts(e["listing"][0]), "endDate": ts(e["listing"][1]),
            "start": ts(e["collecting"][0]), "end": ts(e["collecting"][1]), "focusGeoPoint": geo(*e["focus"]),
            "remaining": zeb(total), "total": zeb(total), "limit": limit(e["daily"]), "limitSub": limit(e["dailySub"]),
            "visuals": visuals(eid)}
        for loc_id, (lat, lon), subs in e["locations"]:
            loc_path = f"{base}/Locations/{loc_id}"
            loc_total = len(subs) * e["tokensPerSub"]
            docs[loc_path] = {
                "name": f"{loc_id}_Name", "description": f"{loc_id}_Description", "address": f"{loc_id}_Address",
                "randomType": 2, "randomLimit": 0, "poolLimit": loc_total, "randomMinimumDistance": 0, "randomRadius": 0,
                "treePosition": 0, "parent": ref(base), "subs": [ref(f"{base}/Locations/{s}") for s, _, _ in subs],
                "geoPoint": geo(lat, lon), "visuals": visuals(loc_id, False), "limit": limit(e["daily"])}
            docs[f"{loc_path}/Statistic/currentDayStatistic"] = statistic(e["day"], loc_total, loc_total)
            for sub_id, (east, north), shape in subs:
                sub_path = f"{base}/Locations/{sub_id}"
                slat, slon = offset(lat, lon, east, north)
                docs[sub_path] = {
                    "name": f"{sub_id}_Name", "description": f"{sub_id}_Description", "address": f"{sub_id}_Address",
                    "randomType": shape, "randomLimit": 5, "poolLimit": e["tokensPerSub"], "randomMinimumDistance": 150,
                    "randomRadius": 600, "treePosition": 1, "parent": ref(loc_path), "subs": [],
                    "geoPoint": geo(slat, slon), "visuals": visuals(sub_id, False), "limit": limit(e["dailySub"]),
                    "dailyStatisticsTrigger": False}
                docs[f"{sub_path}/Statistic/currentDayStatistic"] = statistic(e["day"], e["tokensPerSub"], e["tokensPerSub"])
                for n in range(1, e["tokensPerSub"] + 1):
                    token = f"{sub_id}-zeb-{n:02d}"
                    docs[f"{sub_path}/CollectibleItems/{token}"] = {
                        "name": token, "type": "zeb", "status": True,
                        "start": ts(e["collecting"][0]), "end": ts(e["collecting"][1])}
    return docs


def event_strings():
    """UIText entries of the event documents: (key, tr-TR, en-US)."""
    names = {
        "van-shore": ("Van Gölü Kıyısı", "Lake Van Shore", "Erciş sahili, Van", "Erciş shore, Van"),
        "van-shore-pier": ("Eski İskele", "The Old Pier", "Erciş sahili, Van", "Erciş shore, Van"),
        "van-shore-gate": ("Vanora Kapısı", "Vanora Gate", "Vanora Kalesi, Erciş", "Vanora Fortress, Erciş"),
        "kars-bridge": ("Kars Taş Köprü", "Kars Stone Bridge", "Kars Çayı, Kars", "Kars River, Kars"),
        "kars-bridge-stone": ("Köprü Başı", "Bridgehead", "Kars Çayı, Kars", "Kars River, Kars"),
        "kars-bridge-church": ("Zerkan Kilisesi", "Zerkan Church", "Zerkan, Kars", "Zerkan, Kars"),
        "van-orchards": ("Van Bahçeleri", "Van Orchards", "Erciş, Van", "Erciş, Van"),
        "van-orchards-well": ("Bahçe Kuyusu", "Orchard Well", "Erciş, Van", "Erciş, Van"),
        "van-orchards-mill": ("Su Değirmeni", "Water Mill", "Erciş, Van", "Erciş, Van"),
    }
    out = []
    for key, (tr, en, tra, ena) in names.items():
        out.append((f"{key}_Name", tr, en))
        out.append((f"{key}_Address", tra, ena))
        out.append((f"{key}_Description", f"{tr}: etkinlik jetonlarını toplamak için bu noktaya gidin.",
                    f"{en}: walk to this spot to collect the event's tokens."))
    for e in EVENTS:
        out.append((f"event_{e['id']}_Name", e["name"]["tr-TR"], e["name"]["en-US"]))
    out.append(("event_winter-lights-2026_Description",
                "Kış Işıkları etkinliği 15 Aralık - 15 Ocak arasında Van ve Kars'ta! Etkinlik noktalarına gidin, portaldan geçin ve her gün jeton toplayın. En çok jeton toplayanlar liderlik tablosuna girer.",
                "The Winter Lights event runs in Van and Kars from 15 December to 15 January! Walk to the event spots, pass through the portal and collect tokens every day. The best collectors make the leaderboard."))
    out.append(("event_spring-equinox-2027_Description",
                "Bahar Ekinoksu etkinliği Mart ayında Van bahçelerinde başlıyor. Takvimini şimdiden işaretle!",
                "The Spring Equinox event starts in March in the orchards of Van. Mark your calendar now!"))
    return out
