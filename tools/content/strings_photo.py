"""Keys of the photo mode: the character list and information panel, the photo scene, share spots and the countdown
photo. (key, tr-TR, en-US)."""

PHOTO = [
    # Character list and information panel.
    ("ui_photo_list_title", "Fotoğraf Modu", "Photo Mode"),
    ("ui_photo_list_subtitle", "Bir tarihi karakter seç, yanına koy ve birlikte fotoğraf çek.",
     "Pick a historical character, stand it beside you and take a photo together."),
    ("ui_photo_list_download", "İndir", "Download"),
    ("ui_photo_list_remove", "Kaldır", "Remove"),
    ("ui_photo_info_about", "Hakkında", "About"),
    ("ui_photo_info_take_photo", "Fotoğraf Çek", "Take a Photo"),
    ("ui_main_photo_mode", "Fotoğraf Modu", "Photo Mode"),
    ("ui_main_photo_mode_text", "Tarihi karakterlerle fotoğraf çek", "Take photos with historical characters"),
    # Photo scene.
    ("ui_photo_loading_character", "Karakter yükleniyor…", "Loading the character…"),
    ("ui_photo_scan_ground", "Telefonunu zemine doğru tut, sonra karakterin duracağı yere dokun.",
     "Point your phone at the floor, then tap where the character should stand."),
    ("ui_photo_reset", "Sıfırla", "Reset"),
    ("ui_photo_share", "Paylaş", "Share"),
    ("ui_photo_save", "Kaydet", "Save"),
    ("photo_saved", "Fotoğraf galeriye kaydedildi", "Photo saved to the gallery"),
    # Share spots.
    ("ui_share_first_time_title", "Burası fotoğraf noktası!", "This is a photo spot!"),
    ("ui_share_first_time_text", "Bu anı ölümsüzleştir: ekranın fotoğrafını çek, paylaş ya da galerine kaydet.",
     "Keep this moment: take a picture of the screen, then share it or save it to your gallery."),
    ("ui_share_popup_text", "Bir fotoğraf noktası daha. Fotoğraf çekmek ister misin?", "Another photo spot. Take a picture?"),
    ("ui_share_zeb_text", "Etkinlik jetonunun yanındasın.", "You are next to an event token."),
    ("ui_share_box_text", "Bir hazine sandığı buldun.", "You found a treasure chest."),
    ("ui_share_take", "Fotoğraf Çek", "Take a Picture"),
    # Countdown photo.
    ("ui_countdown_find_floor", "Zemini bulmak için telefonunu yavaşça gezdir.", "Move your phone slowly to find the floor."),
    ("ui_countdown_spawn", "Karakteri buraya koy", "Put the character here"),
]
