"""Keys of the AR discovery sheet, the period card picker, the site list, the landing page and the site detail page.
(key, tr-TR, en-US)."""

PERIPHERY = [
    ("Go", "Git", "Go"),
    ("ui_discovery_title", "Keşfet", "Discover"),
    ("ui_discovery_empty", "Bu sekmede henüz portal yok.", "No portals in this tab yet."),
    ("ui_ar_no_period", "Yakınında açılabilecek bir dönem yok. Zaman kapısına biraz daha yaklaş.",
     "No period can be opened here yet. Walk closer to the time portal."),
    ("ui_ar_no_period_close", "Kapat", "Close"),
    ("ui_ar_period_current", "Buradasınız", "You are here"),
    ("ui_ar_period_comingsoon", "Bu dönem yakında açılacak.", "This period opens soon."),
    ("ui_ar_period_leave_first", "Bu dönemi açmak için önce çıkış kapısından çıkın.", "Leave by the exit portal to open this period."),
    ("ui_sites_title", "Mekânlar", "Sites"),
    ("ui_sites_empty", "Gösterilecek mekân yok.", "There are no sites to show."),
    ("ui_landing_about", "Hakkında", "About"),
    ("ui_landing_start", "Zaman Yolculuğuna Başla", "Start the Time Travel"),
    ("ui_landing_cancel", "İndirmeyi Gizle", "Hide the Download"),
    ("ui_landing_cancel_title", "İndiriliyor", "Downloading"),
    ("ui_landing_progress", "İlerleme", "Progress"),
    ("ui_landing_empty", "Henüz bir zaman portalı seçilmedi. Ana ekrandan bir portal seçin.",
     "No time portal is chosen yet. Pick one on the home screen."),
    ("ui_detail_empty", "Henüz bir mekân seçilmedi.", "No site is chosen yet."),
]
