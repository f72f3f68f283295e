"""The demo's sites, periods and points with their Turkish and English texts: the one source the seed, string-table,
picture and narration generators read."""
import math

BACKEND = "{backend}"
LOCALES = ("tr-TR", "en-US")


def image(path):
    return f"{BACKEND}/images/{path}"


def offset(lat0, lon0, east, north):
    """Latitude and longitude of a point east/north metres from (lat0, lon0), on a sphere of 6 378 137 m."""
    r = 6378137.0
    lat = lat0 + math.degrees(north / r)
    lon = lon0 + math.degrees(east / (r * math.cos(math.radians(lat0))))
    return round(lat, 7), round(lon, 7)


# Each active period: its site, point 0 and content placed around it (x east, y up, z north, metres).
PORTALS = [
    {
        "id": "vanora-urartu",
        "order": 1,
        "site": {"tr-TR": "Vanora Kalesi", "en-US": "Vanora Fortress"},
        "place": {"tr-TR": "Erciş, Van, Türkiye", "en-US": "Erciş, Van, Türkiye"},
        "period": {"tr-TR": "Urartu Dönemi", "en-US": "Urartian Period"},
        "era": {"tr-TR": "MÖ 8. yüzyıl", "en-US": "8th century BC"},
        "short": {"tr-TR": "Van Gölü kıyısında, kayalık bir sırtın üzerinde yükselen Urartu kalesi.",
                  "en-US": "An Urartian citadel rising on a rocky ridge above the shore of Lake Van."},
        "desc": {"tr-TR": "Vanora Kalesi, Urartu krallarının kuzey sınırını korumak için kurduğu bir kaledir. Taş temeller üzerine kerpiç duvarlar, payanda kuleleri, bir kule tapınağı, sütunlu bir salon ve büyük küplerle dolu ambarlar, kalenin MÖ 8. yüzyıldaki hâlini yeniden canlandırır.",
                 "en-US": "Vanora Fortress was built by the Urartian kings to guard their northern border. Mud-brick walls on stone footings, buttress towers, a tower temple, a pillared hall and storerooms full of great jars bring the citadel back as it stood in the 8th century BC."},
        "type": "TimePortalType_Fortress",
        "state": "open", "status": True, "loadType": "scene", "content": "vanora-urartu-period",
        "energy": (3, 2), "discoveryTime": 25, "timeline": "-750", "destination": "Van",
        "palette": ((38, 62, 112), (231, 160, 92), (92, 66, 48)), "silhouette": "fortress",
        "origin": (38.8437, 42.8462),
        "gps": [((0, 1.5, 0), (0, 1.5, -6)), ((0, 0, 12), (0, 0, 0)), ((0, 0, 40), (0, 0, 0)), ((28, 0, 52), (0, 0, 0))],
        "info": [
            ("info-01", (-2.0, 1.5, 8.0), {"tr-TR": ("Kale Kapısı", "Ana kapı iki taş söve ve ağır bir ahşap lentodan oluşur. Bronz kuşaklı kanatlar geceleri kapatılır, kapıyı iki payanda kulesi korurdu."),
                                     "en-US": ("The Fortress Gate", "The main gate is two stone jambs under a heavy timber lintel. Its bronze-banded doors were shut at night, and two buttress towers guarded the way in.")}),
            ("info-02", (-14, 1.5, 27), {"tr-TR": ("Küplü Ambar", "Bu ambarda tahıl, şarap ve yağ, boyları insan boyunu aşan küplerde saklanırdı. Küplerin omuzlarına içindekinin miktarı çivi yazısıyla işlenirdi."),
                                       "en-US": ("The Jar Storeroom", "Grain, wine and oil were kept here in jars taller than a person. The amount each held was written on its shoulder in cuneiform.")}),
            ("info-03", (-3.5, 1.5, 33), {"tr-TR": ("Kule Tapınağı", "Kare planlı, kalın duvarlı tapınak tanrı Haldi'ye adanmıştı. Önündeki ateş sunağında kurbanlar sunulur, kapısına tunç kalkanlar asılırdı."),
                                     "en-US": ("The Tower Temple", "The square, thick-walled temple was dedicated to the god Haldi. Offerings were made at the fire altar before it, and bronze shields hung at its door.")}),
        ],
        "speech": [
            ("sp-01", (0, 0, 6), {"tr-TR": ("Hoş Geldiniz", "Vanora Kalesi'ne hoş geldiniz. Şu an MÖ sekizinci yüzyıldayız. Önünüzdeki duvarlar, taş temeller üzerine örülmüş kerpiçten yapılmıştır. Beni takip edin, kapıdan içeri girelim."),
                                  "en-US": ("Welcome", "Welcome to Vanora Fortress. We are in the eighth century before Christ. The walls before you are mud brick laid on stone footings. Follow me, and let us pass through the gate.")}),
            ("sp-02", (-12, 0, 28), {"tr-TR": ("Kalenin Bereketi", "Bu ambarlar kalenin kalbidir. Kuşatma aylarca sürse bile, burada saklanan tahıl ve şarap askerleri ve halkı ayakta tutardı."),
                                     "en-US": ("The Wealth of the Citadel", "These storerooms are the heart of the fortress. Even if a siege lasted for months, the grain and wine kept here fed the soldiers and the people.")}),
            ("sp-03", (6, 0, 34), {"tr-TR": ("Haldi'nin Evi", "Karşınızda tanrı Haldi'nin tapınağı duruyor. Kral seferden dönünce ganimetin bir kısmını buraya adar, yazıtlarla zaferini anlatırdı."),
                                   "en-US": ("The House of Haldi", "Before you stands the temple of the god Haldi. Returning from a campaign, the king dedicated part of the spoils here and told of his victory in inscriptions.")}),
        ],
        "coins": [("coin-01", (-3, 0.8, 18), "hybrid"), ("coin-02", (10, 0.8, 24), "hybrid"), ("coin-03", (-20, 0.8, 36), "hybrid"),
                  ("coin-04", (16, 0.8, 42), "remote"), ("coin-05", (-8, 0.8, 48), "onsite")],
        "tokens": [("token-01", (6, 0.6, 20), 0, 1), ("token-02", (-22, 0.6, 20), 1, 1), ("token-03", (22, 0.6, 48), 2, 1),
                   ("token-04", (-14, 0.6, 30), 0, 1), ("token-05", (14, 0.6, 32), 0, 1), ("token-06", (2, 0.6, 44), 0, 1)],
    },
    {
        "id": "zerkan-byzantine",
        "order": 2,
        "site": {"tr-TR": "Zerkan Aziz Theodoros Kilisesi", "en-US": "Church of St Theodore, Zerkan"},
        "place": {"tr-TR": "Kars, Türkiye", "en-US": "Kars, Türkiye"},
        "period": {"tr-TR": "Bizans Dönemi", "en-US": "Byzantine Period"},
        "era": {"tr-TR": "MS 11. yüzyıl", "en-US": "11th century AD"},
        "short": {"tr-TR": "Kars yaylasında, kubbesi uzaktan görülen pembe tüf taşından bir Bizans kilisesi.",
                  "en-US": "A Byzantine church of rose tuff on the Kars plateau, its dome seen from afar."},
        "desc": {"tr-TR": "Zerkan'daki Aziz Theodoros Kilisesi, kervan yolunun üzerindeki bir köyün kilisesiydi. Kapalı Yunan haçı planı, yüksek kasnaklı kubbesi, doğuya bakan apsisi ve sütunlu avlusuyla 11. yüzyıldaki hâline yeniden kavuşuyor.",
                 "en-US": "The Church of St Theodore at Zerkan served a village on the caravan road. Its cross-in-square plan, its dome on a tall drum, its apse facing east and its colonnaded courtyard return as they were in the 11th century."},
        "type": "TimePortalType_Religious",
        "state": "open", "status": True, "loadType": "prefab", "content": "zerkan-byzantine-period",
        "energy": (4, 2), "discoveryTime": 20, "timeline": "1050", "destination": "Kars",
        "palette": ((64, 54, 112), (240, 190, 140), (120, 82, 72)), "silhouette": "church",
        "origin": (40.6412, 43.1186),
        "gps": [((0, 1.5, 0), (0, 1.5, -5)), ((-14, 0, 24), (0, 0, 0)), ((0, 0, 24), (0, 0, 0)), ((18, 0, 24), (0, 0, 0))],
        "info": [
            ("info-01", (-13, 1.5, 21), {"tr-TR": ("Batı Kapısı", "Kilisenin ana girişi, iki renkli taşlardan örülmüş yarım daire bir kemerdir. Kemerin üstündeki kitabe, kiliseyi yaptıran hayırseveri anar."),
                                       "en-US": ("The West Portal", "The main entrance is a round arch of stones in two colours. The inscription above it remembers the benefactor who had the church built.")}),
            ("info-02", (0, 1.5, 18), {"tr-TR": ("Kubbe ve Kasnak", "Dört sütunun taşıdığı kubbe, sekiz pencereli yüksek bir kasnağın üzerinde durur. Pencerelerden süzülen ışık, içerideki mozaikleri aydınlatırdı."),
                                     "en-US": ("Dome and Drum", "The dome, carried by four columns, sits on a tall drum with eight windows. Light falling through them lit the mosaics inside.")}),
            ("info-03", (15, 1.5, 28), {"tr-TR": ("Apsis", "Doğuya bakan apsiste sunak bulunurdu. Yarım kubbenin içi, tahtta oturan Meryem ve çocuk İsa tasviriyle süslüydü."),
                                      "en-US": ("The Apse", "The altar stood in the apse, which faces east. Its half dome was decorated with the Virgin enthroned with the Christ Child.")}),
        ],
        "speech": [
            ("sp-01", (0, 0, 5), {"tr-TR": ("Köyün Kilisesi", "Zerkan'a hoş geldiniz. Şu an on birinci yüzyıldayız. Kervanlar bu köyde mola verir, yolcular yola çıkmadan önce bu kilisede dua ederdi."),
                                  "en-US": ("The Village Church", "Welcome to Zerkan. We are in the eleventh century. Caravans rested in this village, and travellers prayed in this church before setting out again.")}),
            ("sp-02", (-8, 0, 14), {"tr-TR": ("Avlu", "Sütunlu avlu, pazar günleri köylülerin buluştuğu yerdi. Burada ekmek ve şarap paylaşılır, haberler konuşulurdu."),
                                    "en-US": ("The Courtyard", "The colonnaded courtyard was where villagers met on Sundays. Bread and wine were shared here, and news was passed on.")}),
            ("sp-03", (10, 0, 14.5), {"tr-TR": ("Taşın Rengi", "Duvarlardaki pembe ve siyah taşlar yakındaki ocaklardan gelir. Ustalar taşları renklerine göre dizerek cepheye desen verirdi."),
                                    "en-US": ("The Colour of Stone", "The rose and black stones of the walls come from nearby quarries. The masons laid them by colour to pattern the facade.")}),
        ],
        "coins": [("coin-01", (-6, 0.8, 10), "hybrid"), ("coin-02", (8, 0.8, 12), "hybrid"), ("coin-03", (-18, 0.8, 30), "hybrid"),
                  ("coin-04", (20, 0.8, 34), "remote"), ("coin-05", (4, 0.8, 40), "onsite")],
        "tokens": [("token-01", (-10, 0.6, 8), 0, 1), ("token-02", (18, 0.6, 14), 1, 1), ("token-03", (-4, 0.6, 42), 2, 1),
                   ("token-04", (-14, 0.6, 20), 0, 1), ("token-05", (12, 0.6, 26), 0, 1), ("token-06", (6, 0.6, 36), 0, 1)],
    },
    {
        "id": "vanora-ottoman",
        "order": 3,
        "site": {"tr-TR": "Vanora Kalesi", "en-US": "Vanora Fortress"},
        "place": {"tr-TR": "Erciş, Van, Türkiye", "en-US": "Erciş, Van, Türkiye"},
        "period": {"tr-TR": "Osmanlı Dönemi", "en-US": "Ottoman Period"},
        "era": {"tr-TR": "MS 17. yüzyıl", "en-US": "17th century AD"},
        "short": {"tr-TR": "Osmanlı döneminde onarılan kale ve çarşısı çok yakında.",
                  "en-US": "The fortress and its bazaar as the Ottomans rebuilt them, coming soon."},
        "desc": {"tr-TR": "Osmanlılar Vanora Kalesi'ni onararak içine bir cami, bir hamam ve bir çarşı kurdu. Bu zaman kapısı çok yakında açılacak.",
                 "en-US": "The Ottomans repaired Vanora Fortress and built a mosque, a bath and a bazaar inside it. This time portal opens soon."},
        "type": "TimePortalType_Fortress",
        "state": "comingsoon", "status": True, "loadType": "scene", "content": None,
        "energy": (3, 2), "discoveryTime": 30, "timeline": "1650", "destination": "Van",
        "palette": ((30, 84, 96), (236, 206, 130), (70, 80, 60)), "silhouette": "fortress",
        "origin": (38.8437, 42.8462),
        "gps": [((0, 0, 0), (0, 0, 0))],
        "info": [], "speech": [], "coins": [], "tokens": [],
    },
    {
        "id": "zerkan-seljuk",
        "order": 4,
        "site": {"tr-TR": "Zerkan Kervansarayı", "en-US": "Zerkan Caravanserai"},
        "place": {"tr-TR": "Kars, Türkiye", "en-US": "Kars, Türkiye"},
        "period": {"tr-TR": "Selçuklu Dönemi", "en-US": "Seljuk Period"},
        "era": {"tr-TR": "MS 13. yüzyıl", "en-US": "13th century AD"},
        "short": {"tr-TR": "Kervan yolunun taş hanı; bu kapı şimdilik kapalı.",
                  "en-US": "The stone inn of the caravan road; this portal is closed for now."},
        "desc": {"tr-TR": "Selçuklu döneminde yapılan kervansaray, yolcuları ve hayvanlarını kalın duvarlarının ardında korurdu.",
                 "en-US": "Built in the Seljuk period, the caravanserai sheltered travellers and their animals behind its thick walls."},
        "type": "TimePortalType_Fortress",
        "state": "open", "status": False, "loadType": "scene", "content": None,
        "energy": (4, 3), "discoveryTime": 20, "timeline": "1230", "destination": "Kars",
        "palette": ((80, 50, 40), (220, 170, 110), (90, 70, 50)), "silhouette": "fortress",
        "origin": (40.6489, 43.1302),
        "gps": [((0, 0, 0), (0, 0, 0))],
        "info": [], "speech": [], "coins": [], "tokens": [],
    },
]

CATEGORIES = [
    ("fortress", "TimePortalType_Fortress", {"tr-TR": "Kaleler", "en-US": "Fortresses"}),
    ("religious", "TimePortalType_Religious", {"tr-TR": "İbadet Yerleri", "en-US": "Places of Worship"}),
]

CHARACTERS = [
    {"id": "urartian_guard", "index": 1, "timePeriod": "Urartu", "template": "character_urartian_guard",
     "name": {"tr-TR": "Urartu Muhafızı", "en-US": "Urartian Guard"},
     "date": {"tr-TR": "MÖ 8. yüzyıl", "en-US": "8th century BC"},
     "about": {"tr-TR": "Tunç miğferi, yuvarlak kalkanı ve mızrağıyla kale kapısını bekleyen bir Urartu askeri.",
               "en-US": "An Urartian soldier guarding the fortress gate with his bronze helmet, round shield and spear."}},
    {"id": "byzantine_scribe", "index": 2, "timePeriod": "Byzantine", "template": "character_byzantine_scribe",
     "name": {"tr-TR": "Bizanslı Katip Keşiş", "en-US": "Byzantine Scribe Monk"},
     "date": {"tr-TR": "MS 11. yüzyıl", "en-US": "11th century AD"},
     "about": {"tr-TR": "Manastırın kitaplarını kopyalayan, elinde kırmızı ciltli bir kodeks taşıyan keşiş.",
               "en-US": "A monk who copied the monastery's books, carrying a red-bound codex."}},
]


def point_id(portal, local):
    return f"{portal['id']}-{local}"


def narration_key(portal, local, locale):
    return f"narr_{portal['id'].replace('-', '_')}_{local.replace('-', '')}_{locale.replace('-', '')}"
