"""Writes the string tables content/strings/UIText.tr-TR.json and UIText.en-US.json (flat key -> text)."""
import json
import os

from demo_data import CATEGORIES, CHARACTERS, PORTALS, point_id
from gen_events import event_strings
from strings_account import ACCOUNT
from strings_profile import PROFILE
from strings_events import EVENTS
from strings_photo import PHOTO
from strings_periphery import PERIPHERY
from strings_hand_written import HAND_WRITTEN
from strings_guide import GUIDE
from strings_system import SYSTEM

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")

# Keys of the interface: (key, tr-TR, en-US).
INTERFACE = [
    ('ui_main_event_no_event', 'Şu anda bir etkinlik yok', 'There is no event right now'),
    ('ui_main_event_running', 'ETKİNLİK SÜRÜYOR', 'EVENT RUNNING'),
    ('ui_main_event_coming_soon', 'YAKINDA', 'COMING SOON'),
    ('ui_main_event_ends_in', 'Bitişe {dayCount} gün {hourCount} saat {minuteCount} dakika', 'Ends in {dayCount} d {hourCount} h {minuteCount} min'),
    ('ui_main_event_starts_in', 'Başlangıca {dayCount} gün {hourCount} saat {minuteCount} dakika', 'Starts in {dayCount} d {hourCount} h {minuteCount} min'),
    ('ui_main_event_tokens_left', 'Kalan jeton', 'Tokens left'),
    ('ui_main_event_tokens_total', 'Toplam jeton', 'Total tokens'),
    ('ui_main_event_days_left', '{counter} gün kaldı', '{counter} days left'),
    ('ui_main_event_daily_progress', 'Bugün topladıkların', 'Collected today'),
    ('ui_main_event_remaining_hours', 'Toplamak için {counter} saat kaldı', '{counter} hours left to collect'),
    ('ui_main_event_start_hours', 'Toplama {counter} saat sonra başlıyor', 'Collecting starts in {counter} hours'),
    ('ui_main_ar_event_limit_completed', 'Bugünkü hakkını doldurdun', "You have reached today's allowance"),
    ('ui_main_event_all_finds', 'Bu etkinlikteki tüm buluntuların', 'All your finds in this event'),
    ('ui_main_event_button_join', 'Katıl', 'Join'),
    ('ui_main_event_locations', 'Etkinlik noktaları', 'Event locations'),
    ('ui_main_event_search_placeholder', 'Nokta ara', 'Search locations'),
    ('ui_main_event_button_collect', 'Topla', 'Collect'),
    ('ui_main_event_button_detail', 'Ayrıntılar', 'Details'),
    ('ui_main_event_out_of_time', 'Şu an toplama saatleri dışındasın', 'Collecting is closed right now'),
    ('ui_main_event_join_first', 'Toplamak için önce etkinliğe katıl', 'Join the event to collect'),
    ('ui_event_ar_infobox_find_portal', 'Portalı bul', 'Find the portal'),
    ('ui_event_ar_infobox_collect_with_meter', 'Oku izle: {counter} m kaldı', 'Follow the arrow: {counter} m to go'),
    ('ui_event_ar_infobox_walk_portal', 'Portaldan içeri yürü', 'Walk through the portal'),
    ('ui_event_ar_infobox_collect_zeb', 'Etrafındaki jetonları topla', 'Collect the tokens nearby'),
    ('ui_event_ar_infobox_collected_zeb', 'Jeton toplandı!', 'Token collected!'),
    ('ui_event_ar_infobox_zeb_taken', 'Bu jetonu başka biri aldı', 'Someone else took this token'),
    ('ui_event_ar_infobox_find_failed', 'Jeton kaydedilemedi, tekrar dene', 'The token could not be recorded; try again'),
    ('ui_event_ar_infobox_tokens_failed', 'Jetonlar yüklenemedi', 'The tokens could not be loaded'),
    ('ui_event_ar_found_portal', 'Portal burada', 'The portal is here'),
    ('ui_ar_event_create_portal', 'Portal bulundu', 'Portal found'),
    ('ui_ar_event_create_portal_description', 'Bu noktada bir etkinlik portalı var. Açmak için dokun, sonra içinden yürü.', 'There is an event portal at this spot. Tap to open it, then walk through.'),
    ('ui_ar_event_create_portal_description_button', 'Portalı aç', 'Open the portal'),
    ('ui_ar_event_all_zeb_be_collected', 'Burada jeton kalmadı', 'No tokens left here'),
    ('ui_ar_event_all_zeb_be_collected_description', 'Bu noktadaki jetonların hepsi toplandı. Sıradaki noktaya geç.', 'Every token at this spot has been collected. Move on to the next spot.'),
    ('ui_ar_event_all_zeb_be_collected_button', 'Sıradaki noktaya git', 'Go to the next spot'),
    ('ui_ar_event_limit_completed', 'Günlük hakkın doldu', 'Daily allowance reached'),
    ('ui_ar_event_limit_completed_description', 'Bugün toplayabileceğin jetonların hepsini topladın. Yarın tekrar gel!', 'You have collected every token you may collect today. Come back tomorrow!'),
    ('ui_ar_event_limit_completed_button', 'Etkinlik sayfasına dön', 'Back to the event page'),
    ('ui_ar_event_all_zeb_collected', 'Bu noktadaki hakkın doldu', 'Limit reached at this spot'),
    ('ui_ar_event_all_zeb_collected_description', 'Bugün bu noktada toplayabileceğin jetonların hepsini topladın. Başka bir noktada devam et.', 'You have collected every token you may collect here today. Carry on at another spot.'),
    ('ui_event_ar_remaining_hour', '{counter} sa kaldı', '{counter} h left today'),
    ('ui_event_ar_remaining_days', 'Etkinliğin bitmesine {counter} gün', '{counter} days left in the event'),
    # Web view, downloads.
    ("webview_loading", "Sayfa yükleniyor…", "Loading the page…"),
    ("downloading", "indiriliyor", "downloading"),
    ("DownloadSize", "İndirme boyutu", "Download size"),
    ("ui_main_swipe_more", "Daha fazla bilgi", "More details"),
    ("ui_main_remote_visit", "Uzaktan ziyaret", "Remote visit"),
    ("ui_main_onsite_visit", "Yerinde ziyaret", "On-site visit"),
    ("ui_main_button_where", "Nerede?", "Where is it?"),
    # Information sheets of the profile and home screen.
    ("ui_main_swipe_info_title_avatar_name", "Avatar Adı", "Avatar Name"),
    ("ui_main_swipe_info_description_avatar_name", "Avatar adın, ortak AR alanlarında diğer ziyaretçilere gösterilen addır. Adını değiştirmek 10 jetona mal olur.",
     "Your avatar name is the name other visitors see in shared AR spaces. Changing it costs 10 tokens."),
    ("ui_main_swipe_info_title_avatar_pointer", "Avatar İşaretçisi", "Avatar Pointer"),
    ("ui_main_swipe_info_description_avatar_pointer", "İşaretçi, avatarının üzerinde görünen renkli simgedir. Açık işaretçilerden birini seçebilirsin; kilitli olanlar ileride açılır.",
     "The pointer is the coloured marker above your avatar. Pick any unlocked pointer; locked ones open later."),
    ("ui_main_swipe_info_title_referral", "Davet Kodu", "Referral Code"),
    ("ui_main_swipe_info_description_referral", "Davet kodunu arkadaşlarınla paylaş. Kodunla katılan her arkadaşın etkinliklerdeki günlük jeton hakkını artırır.",
     "Share your referral code with friends. Every friend who joins with your code raises your daily token allowance at events."),
    ("ui_main_swipe_info_title_level", "Seviye", "Level"),
    ("ui_main_swipe_info_description_level", "Zaman kapılarını gezdikçe, hikâyeleri dinledikçe ve altın topladıkça seviyen yükselir. Yüksek seviye, etkinliklerde daha çok jeton hakkı demektir.",
     "Your level rises as you visit time portals, listen to stories and collect coins. A higher level means more tokens at events."),
    ("ui_main_swipe_info_title_zeb", "Jeton", "Tokens"),
    ("ui_main_swipe_info_description_zeb", "Jetonları etkinliklerde ve zaman kapılarının içinde toplarsın. Biriktirdiğin jetonları ödüllerle takas edebilirsin.",
     "You collect tokens at events and inside time portals. Trade the tokens you save for rewards."),
    ("ui_main_swipe_info_title_energy", "Enerji", "Energy"),
    ("ui_main_swipe_info_description_energy", "Bir zaman dönemine girmek enerji harcar. Enerjin zamanla kendiliğinden dolar; bazı eşyalar kapasiteni artırır.",
     "Entering a time period costs energy. Your energy refills over time; some items raise your capacity."),
    # Toasts.
    ("createavatar_successTittle", "Avatarın oluşturuldu!", "Your avatar has been created!"),
    ("createavatar_warningTittle", "Henüz bir avatar oluşturmadın.", "You have not created an avatar yet."),
    ("downloaded_lowerCase", "indirildi", "downloaded"),
    ("downloads", "İndirilenler", "Downloads"),
    # Content deletion popup.
    ("Delete_Site_PopUp_Description", "İndirilen içerik cihazından silinsin mi? Dilediğin zaman yeniden indirebilirsin.",
     "Delete the downloaded content from your device? You can download it again at any time."),
    ("DeleteContentButton", "İçeriği Sil", "Delete Content"),
    # AR information box and period selection.
    ("InfoBox_1", "Zaman kapısını bulmak için çevrene bak.", "Look around to find the time portal."),
    ("InfoBox_3", "Zaman kapısı açıldı. İçeri girmek için kapıya doğru yürü.", "The time portal is open. Walk towards it to step inside."),
    ("InfoBox_4", "Keşfetmek istediğin dönemi seç.", "Choose the period you want to explore."),
    ("InfoBox_7", "Kapıyı açmak için bir dönem kartına dokun.", "Tap a period card to open its portal."),
    ("Time_Period_Select_StartButtonText", "Kapıyı Aç", "Open Portal"),
    ("artifactCount_Single", "Eser", "Artifact"),
    ("artifactCount_Plural", "Eser", "Artifacts"),
    ("storyCount_Single", "Hikâye", "Story"),
    ("storyCount_Plural", "Hikâye", "Stories"),
    ("orvelCount_Single", "Altın", "Coin"),
    ("orvelCount_Plural", "Altın", "Coins"),
    ("infoCount_Single", "Bilgi Noktası", "Info Point"),
    ("infoCount_Plural", "Bilgi Noktası", "Info Points"),
    ("visitMinutes_Single", "Dakika", "Minute"),
    ("visitMinutes_Plural", "Dakika", "Minutes"),
    # Labels of the start-up screen, bars and popups.
    ("ui_main_tab_timeportals", "Zaman Kapıları", "Time Portals"),
    ("ui_main_tab_event", "Etkinlik", "Event"),
    ("ui_main_tab_home", "Ana Sayfa", "Home"),
    ("ui_main_tab_profile", "Profil", "Profile"),
    ("ui_main_tab_photo", "Fotoğraf", "Photo"),
    ("ui_popup_retry_title", "Bağlantı Sorunu", "Connection Problem"),
    ("ui_popup_retry_description", "Uygulama başlatılamadı. İnternet bağlantını kontrol edip yeniden dene.",
     "The app could not start. Check your internet connection and try again."),
    ("ui_popup_retry_button", "Yeniden Dene", "Try Again"),
    ("ui_popup_update_title", "Yeni Sürüm", "New Version"),
    ("ui_popup_update_description", "Kelvro'nun yeni bir sürümü var. Yeni özellikler için uygulamayı güncelle.",
     "A new version of Kelvro is available. Update the app for the new features."),
    ("ui_popup_update_forced_description", "Bu sürüm artık desteklenmiyor. Devam etmek için uygulamayı güncellemelisin.",
     "This version is no longer supported. Update the app to continue."),
    ("ui_popup_update_button", "Güncelle", "Update"),
    ("ui_popup_later_button", "Daha Sonra", "Later"),
    ("ui_popup_ok_button", "Tamam", "OK"),
    ("ui_popup_yes_button", "Evet", "Yes"),
    ("ui_popup_no_button", "Hayır", "No"),
    ("ui_popup_nointernet_description", "İnternet bağlantısı yok. Bağlandığında yeniden dene.", "No internet connection. Try again once you are connected."),
    ("ui_popup_clock_description", "Cihazının saati yanlış görünüyor. Saat ayarını otomatik yapıp yeniden dene.",
     "Your device clock looks wrong. Set the time to automatic and try again."),
    ("ui_loading_description", "Zaman kapıları hazırlanıyor...", "Preparing the time portals..."),
    ("ui_loading_distance", "En yakın alana {distance} km", "{distance} km to the nearest site"),
    ("ui_main_button_discover", "Keşfet", "Discover"),
    ("ui_main_button_download", "İndir", "Download"),
    ("ui_main_comingsoon", "Çok Yakında", "Coming Soon"),
    ("ui_main_energy_notenough", "Bu dönem için yeterli enerjin yok.", "You do not have enough energy for this period."),
    ("ui_main_level", "Seviye {level}", "Level {level}"),
    # Feedback, inventory, attendance.
    ("feedback_category_bug", "Hata Bildirimi", "Bug Report"),
    ("feedback_category_content", "İçerik", "Content"),
    ("feedback_category_suggestion", "Öneri", "Suggestion"),
    ("feedback_category_account", "Hesap", "Account"),
    ("feedback_category_other", "Diğer", "Other"),
    ("inventory_energy_amulet_Name", "Enerji Muskası", "Energy Amulet"),
    ("inventory_energy_amulet_Description", "Urartu ustalarının işlediği bu tunç muska enerji kapasiteni 5 artırır.",
     "This bronze amulet worked by Urartian smiths raises your energy capacity by 5."),
    ("inventory_explorer_badge_Name", "Kâşif Rozeti", "Explorer Badge"),
    ("inventory_explorer_badge_Description", "İlk haftasını tamamlayan gezginlere verilir.", "Given to travellers who complete their first week."),
    ("inventory_energy_flask_Name", "Enerji Matarası", "Energy Flask"),
    ("inventory_energy_flask_Description", "Yorgun gezginler için bir yudum güç.", "A sip of strength for weary travellers."),
    ("attendance_reward_zeb_1", "1 Jeton", "1 Token"),
    ("attendance_reward_zeb_3", "3 Jeton", "3 Tokens"),
    ("attendance_reward_energy_3", "Enerji Matarası", "Energy Flask"),
    ("attendance_reward_amulet", "Enerji Muskası", "Energy Amulet"),
]


def content_strings():
    out = []
    for p in PORTALS:
        pid = p["id"]
        out.append((f"{pid}_Name", f"{p['site']['tr-TR']} - {p['period']['tr-TR']}", f"{p['site']['en-US']} - {p['period']['en-US']}"))
        out.append((f"{pid}_ShortDescription", p["short"]["tr-TR"], p["short"]["en-US"]))
        out.append((f"{pid}_Description", p["desc"]["tr-TR"], p["desc"]["en-US"]))
        out.append((f"{pid}_About", p["desc"]["tr-TR"], p["desc"]["en-US"]))
        out.append((f"{pid}_Date", p["era"]["tr-TR"], p["era"]["en-US"]))
        out.append((f"{pid}_TimePeriod", p["period"]["tr-TR"], p["period"]["en-US"]))
        out.append((f"{pid}_NameAndDate", f"{p['site']['tr-TR']}, {p['era']['tr-TR']}", f"{p['site']['en-US']}, {p['era']['en-US']}"))
        for local, _, texts in p["info"] + p["speech"]:
            pidl = point_id(p, local)
            out.append((f"{pidl}_Name", texts["tr-TR"][0], texts["en-US"][0]))
            out.append((f"{pidl}_Description", texts["tr-TR"][1], texts["en-US"][1]))
    for _, key, names in CATEGORIES:
        out.append((key, names["tr-TR"], names["en-US"]))
    for c in CHARACTERS:
        out.append((f"{c['id']}_Name", c["name"]["tr-TR"], c["name"]["en-US"]))
        out.append((f"{c['id']}_Date", c["date"]["tr-TR"], c["date"]["en-US"]))
        out.append((f"{c['id']}_About", c["about"]["tr-TR"], c["about"]["en-US"]))
    return out


def main():
    entries = INTERFACE + content_strings() + event_strings() + ACCOUNT + PROFILE + EVENTS + PHOTO + PERIPHERY + HAND_WRITTEN + GUIDE + SYSTEM
    keys = [k for k, _, _ in entries]
    duplicates = {k for k in keys if keys.count(k) > 1}
    if duplicates:
        raise SystemExit(f"duplicate keys: {sorted(duplicates)}")
    folder = os.path.join(ROOT, "strings")
    os.makedirs(folder, exist_ok=True)
    for index, locale in ((1, "tr-TR"), (2, "en-US")):
        table = {e[0]: e[index] for e in entries}
        with open(os.path.join(folder, f"UIText.{locale}.json"), "w", encoding="utf-8") as f:
            json.dump(table, f, ensure_ascii=False, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
