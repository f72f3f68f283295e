"""Writes content/seed/*.json (document path -> fields), content/seed/manifest.json and content/remote-config/*.json."""
import json
import os

from demo_data import BACKEND, CATEGORIES, CHARACTERS, LOCALES, PORTALS, image, narration_key, offset, point_id

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
SEED_VERSION = 5


def ts(text):
    return {"$timestamp": text}


def geo(lat, lon):
    return {"$geo": [lat, lon]}


def p3(v):
    return {"x": v[0], "y": v[1], "z": v[2]}


def banners(portal, locale):
    base = f"banners/{portal['id']}_{locale}"
    return {"bannerImage11": image(base + "_11.png"), "bannerImage169": image(base + "_169.png"),
            "bannerImage916": image(base + "_916.png"),
            "bannerVideo11": image(f"videos/{portal['id']}.mp4") if portal["content"] else None}


def portals():
    docs = {}
    for p in PORTALS:
        pid = p["id"]
        coins = p["coins"]
        top = banners(p, "en-US")
        docs[f"TimePortals/{pid}"] = {
            "badges": ["heritage", p["silhouette"]],
            **top,
            "destination": p["destination"],
            "discoveryTime": p["discoveryTime"],
            "platforms": ["ar", "web"],
            "state": p["state"],
            "status": p["status"],
            "tags": [p["silhouette"], pid.split("-")[1]],
            "UIOrder": p["order"],
            "assetPointsCount": len(p["tokens"]),
            "orvelPointsCount": len(coins),
            "orvelPointsRemoteCount": sum(1 for c in coins if c[2] in ("hybrid", "remote")),
            "orvelPointsOnSiteCount": sum(1 for c in coins if c[2] in ("hybrid", "onsite")),
            "energyConsumeRemote": p["energy"][0],
            "energyConsumeOnSite": p["energy"][1],
            "gpsPointsCount": len(p["gps"]),
            "infoPointsCount": len(p["info"]),
            "speechPointsCount": len(p["speech"]),
            "timePortalNameKey": f"{pid}_Name",
            "timePortalShortDescKey": f"{pid}_ShortDescription",
            "timePortalDescKey": f"{pid}_Description",
            "timePortalType": p["type"],
            "timePortalLoadType": p["loadType"],
            "timeline": p["timeline"],
            "contentAddressableId": p["content"],
            "portalVisuals": {loc: banners(p, loc) for loc in LOCALES},
        }
        lat0, lon0 = p["origin"]
        for i, (pos, exit_point) in enumerate(p["gps"]):
            lat, lon = offset(lat0, lon0, pos[0], pos[2])
            docs[f"TimePortals/{pid}/gpsPoints/{i}"] = {
                "position": p3(pos), "rotation": p3((0, 0, 0)), "exitPoint": p3(exit_point), "gpsPoint": geo(lat, lon)}
        for local, pos, _ in p["info"]:
            iid = point_id(p, local)
            docs[f"TimePortals/{pid}/infoPoints/{iid}"] = {
                "infoPointDescKey": f"{iid}_Description", "infoPointNameKey": f"{iid}_Name",
                "infoPointImage": image(f"points/{iid}.png"), "orvelReward": 5,
                "position": p3(pos), "rotation": p3((0, 180, 0)), "status": True}
        for local, pos, _ in p["speech"]:
            sid = point_id(p, local)
            docs[f"TimePortals/{pid}/speechPoints/{sid}"] = {
                "speechPointNameKey": f"{sid}_Name", "speechPointDescKey": f"{sid}_Description",
                "position": p3(pos), "rotation": p3((0, 0, 0)), "trigger": p3((pos[0], 0, pos[2])),
                "speechPointSound": {loc: narration_key(p, local, loc) for loc in LOCALES},
                "status": True, "orvelReward": 10}
        for local, pos, discovery in coins:
            docs[f"TimePortals/{pid}/orvelPoints/{point_id(p, local)}"] = {
                "discoveryType": discovery, "position": p3(pos), "rotation": p3((0, 0, 0)), "status": True}
        for local, pos, kind, value in p["tokens"]:
            docs[f"TimePortals/{pid}/zebPoints/{point_id(p, local)}"] = {
                "position": p3(pos), "rotation": p3((0, 0, 0)), "status": True, "type": kind, "value": value}
    for doc_id, key, _ in CATEGORIES:
        docs[f"TimePortalTypes/{doc_id}"] = {"status": True, "timePortalTypeName": key}
    catalogue = f"{BACKEND}/content/catalog.json"
    docs["CustomCatalogs/kelvro-demo"] = {
        "catalogDescription": "Kelvro demo content: periods, guide, narration, characters and sounds",
        "catalogUrlAndroid": catalogue, "catalogUrlIos": catalogue, "catalogUrlEditor": catalogue}
    for c in CHARACTERS:
        docs[f"Characters/{c['id']}"] = {
            "id": c["id"], "index": c["index"], "timePeriod": c["timePeriod"], "description": c["about"]["en-US"],
            "thumbnailUrl": image(f"characters/{c['id']}.png"), "addressableId": c["template"],
            "catalogUrlEditor": catalogue, "catalogUrlAndroid": catalogue, "catalogUrlIos": catalogue}
    cursors = [("cursor-red", "E21F1F", "primary", False), ("cursor-blue", "1374D8", "standard", False),
               ("cursor-green", "38B53C", "standard", False), ("cursor-violet", "38197A", "standard", False),
               ("cursor-gold", "D9A300", "premium", True)]
    for cid, colour, kind, locked in cursors:
        docs[f"AvatarCursors/{cid}"] = {
            "documentId": cid, "isLock": locked, "isShowingName": True, "hexColorCode": colour, "cursorId": cid,
            "type": kind, "status": True, "thumbnailUrl": image(f"cursors/{cid}.png")}
    return docs


AGREEMENT = {
    "1.0": {
        "tr-TR": "Kelvro Kullanıcı Sözleşmesi (sürüm 1.0)\n\nKelvro'yu kullanarak, konum ve kamera bilgilerinizin yalnızca artırılmış gerçeklik deneyimi için cihazınızda işlenmesini kabul edersiniz. Hesabınızın güvenliğinden siz sorumlusunuz.",
        "en-US": "Kelvro User Agreement (version 1.0)\n\nBy using Kelvro you agree that your location and camera are processed on your device only for the augmented-reality experience. You are responsible for keeping your account secure.",
    },
    "1.1": {
        "tr-TR": "Kelvro Kullanıcı Sözleşmesi (sürüm 1.1)\n\n1. Hizmet. Kelvro, kültürel miras alanlarında artırılmış gerçeklik ile zaman yolculuğu sunan bir uygulamadır.\n2. Hesap. Hesabınızı oluştururken verdiğiniz bilgilerin doğru olması ve şifrenizi kimseyle paylaşmamanız gerekir.\n3. Konum ve kamera. Konumunuz ve kameranız, yalnızca zaman kapılarını ve etkinlik alanlarını yerleştirmek için kullanılır.\n4. Etkinlikler. Etkinliklerde topladığınız jetonlar, kayıt zamanı, konum, cihaz ve ağ adresi ile birlikte saklanır.\n5. Güvenlik. Alanları gezerken çevrenize dikkat edin; uygulama kullanımı sırasında oluşabilecek kazalardan kullanıcı sorumludur.\n6. Değişiklikler. Sözleşme güncellendiğinde yeni sürümü onaylamanız istenir.",
        "en-US": "Kelvro User Agreement (version 1.1)\n\n1. Service. Kelvro is an app offering time travel through augmented reality at cultural-heritage sites.\n2. Account. The information you give when creating your account must be true, and you must not share your password with anyone.\n3. Location and camera. Your location and camera are used only to place time portals and event areas.\n4. Events. Tokens you collect at events are stored with the time, position, device and network address of the find.\n5. Safety. Watch your surroundings while walking a site; you are responsible for accidents while using the app.\n6. Changes. When the agreement is updated you will be asked to accept the new version.",
    },
}


def settings():
    docs = {
        "AppSettings/EnergySettings": {"consumableBase": 10, "energyUpdateHour": 4, "refillUnit": 2},
        "AppSettings/ClockSettings": {"utc": ts("2026-12-26T10:00:00Z")},
        "AppSettings/SocialMediaURLs": {"urls": [
            "https://www.facebook.com/kelvroapp", "https://twitter.com/kelvroapp", "https://www.youtube.com/@kelvroapp",
            "https://www.instagram.com/kelvroapp", "https://t.me/kelvroapp", "https://discord.gg/kelvroapp",
            "https://kelvro.app"]},
        "AppSettings/AppFeedbackCategories": {"Categories": [
            "feedback_category_bug", "feedback_category_content", "feedback_category_suggestion",
            "feedback_category_account", "feedback_category_other"]},
        "AppSettings/UserAgreements": {"description": "Published versions of the user agreement"},
        "AppSettings/InventoryItem": {"description": "Catalogue of inventory items"},
        "AppSettings/AttendanceSystem": {"description": "Daily attendance plan"},
        "AppSettings/ZEBSettings": {"visuals": {loc: {
            "banners": [image(f"events/zeb_about_{loc}_169.png")], "image11": image(f"events/zeb_about_{loc}_11.png"),
            "image169": image(f"events/zeb_about_{loc}_169.png"), "image916": image(f"events/zeb_about_{loc}_916.png"),
            "video11": "", "video169": ""} for loc in LOCALES}},
        "AppSettings/ZEBPointCollectionForLevel": {"Level": [0, 5, 10, 15, 20, 25, 30, 40, 50, 60]},
    }
    for version, texts, status, date in (("1.0", AGREEMENT["1.0"], False, "2026-03-01T09:00:00Z"),
                                          ("1.1", AGREEMENT["1.1"], True, "2026-11-15T09:00:00Z")):
        docs[f"AppSettings/UserAgreements/Versions/{version}"] = {
            "version": version, "descriptions": texts, "id": f"user-agreement-{version}", "status": status, "updateAt": ts(date)}
    items = [("energy-amulet", "nft", 5, "inventory_energy_amulet"), ("explorer-badge", "badge", 1, "inventory_explorer_badge"),
             ("energy-flask", "energy", 3, "inventory_energy_flask")]
    for doc_id, kind, count, key in items:
        docs[f"AppSettings/InventoryItem/InventoryItems/{doc_id}"] = {
            "id": doc_id, "itemType": kind, "energyCount": count, "descriptionKey": f"{key}_Description",
            "imageUrl": image(f"items/{doc_id}.png"), "titleKey": f"{key}_Name"}
    rewards = [(1, True, 1, "ZEB", "attendance_reward_zeb_1", "zeb-1"), (2, False, 0, "", "", ""),
               (3, True, 3, "ZEB", "attendance_reward_zeb_3", "zeb-3"), (4, False, 0, "", "", ""),
               (5, True, 3, "energy", "attendance_reward_energy_3", "energy-flask"), (6, False, 0, "", "", ""),
               (7, True, 5, "nft", "attendance_reward_amulet", "energy-amulet")]
    for order, has, count, kind, desc, item in rewards:
        docs[f"AppSettings/AttendanceSystem/AttendanceStatistic/day{order:02d}"] = {
            "UIOrder": order, "status": True,
            "reward": {"status": has, "totalCount": count, "type": kind, "description": desc, "inventoryItemID": item,
                       "thumbnailUrl": image(f"items/{item}.png") if item else ""}}
    docs["AppReferralCodes/shared-kelvro-launch"] = {"referralCode": "KELVRO2026", "status": True}
    docs["AppReferralCodes/shared-van-museum"] = {"referralCode": "VANMUSEUM", "status": True}
    docs["AppReferralCodes/shared-kars-guides"] = {"referralCode": "KARSGUIDE", "status": True}
    docs["AppReferralCodes/shared-winter-used"] = {"referralCode": "WINTER25", "status": False,
                                                   "updateDate": ts("2026-01-20T12:00:00Z"), "usedBy": "demo-user-0001"}
    return docs


ENVIRONMENTS = {
    "dev-kelvro": {"current": "0.1.0", "minimum": "0.1.0", "verify": False, "client": "kelvro-dev.web.client"},
    "test-kelvro": {"current": "0.1.0", "minimum": "0.1.0", "verify": False, "client": "kelvro-test.web.client"},
    "staging-kelvro": {"current": "0.2.0", "minimum": "0.1.0", "verify": True, "client": "kelvro-staging.web.client"},
    "hotfix-kelvro": {"current": "0.1.0", "minimum": "0.1.0", "verify": True, "client": "kelvro-hotfix.web.client"},
    "prod-kelvro": {"current": "0.1.0", "minimum": "0.1.0", "verify": True, "client": "kelvro-prod.web.client"},
}


def remote_config(env, values):
    return {
        "LanguageUrl": f"{BACKEND}/translations/UIText.json",
        "PasswordResetUrl": f"{BACKEND}/password-reset",
        "DecoyModelUrl": f"{BACKEND}/avatars/decoy-avatar.glb",
        "EmailVerificationRequired": values["verify"],
        "FirebaseWebClientId": values["client"],
        "CurrentAndroidVersion": values["current"],
        "MinimumAndroidVersion": values["minimum"],
        "UtilityPing": f"{BACKEND}/ping",
        "UtilityItemClaim": f"{BACKEND}/forecast/item-claim",
        "UtilityUsername": "kelvro-utility",
        "UtilityPassword": f"{env}-utility-7Qm2xV9p",
        "ExchangeUrl": "https://kelvro.app/exchange",
        "FakeLocation": "38.8437, 42.8462",
    }


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=2)
        f.write("\n")


def main():
    from gen_events import events
    seed = os.path.join(ROOT, "seed")
    write(os.path.join(seed, "portals.json"), portals())
    write(os.path.join(seed, "settings.json"), settings())
    write(os.path.join(seed, "events.json"), events())
    write(os.path.join(seed, "manifest.json"), {"version": SEED_VERSION})
    for env, values in ENVIRONMENTS.items():
        write(os.path.join(ROOT, "remote-config", f"{env}.json"), remote_config(env, values))


if __name__ == "__main__":
    main()
