"""Keys of the event pages: the daily check-in calendar, the location boards and their detail sheet, the map, about
and leaderboard pages, and the collecting scene's footer. (key, tr-TR, en-US)."""

EVENTS = [
    # Daily check-in calendar.
    ("ui_attendance_title", "Günlük Giriş", "Daily Check-in"),
    ("ui_attendance_description", "Her gün bir kez giriş yap, takvimdeki ödülleri topla.",
     "Check in once a day and collect the calendar's rewards."),
    ("ui_attendance_day", "{count}. Gün", "Day {count}"),
    ("ui_attendance_button_confirm", "Bugünü al", "Check in"),
    ("ui_attendencenotification_rewardtittle", "Giriş yapıldı, ödülün hesabına eklendi!", "Checked in: your reward is on its way!"),
    ("ui_attendencenotification_unrewardedtittle", "Bugünkü girişin kaydedildi.", "Today's check-in is recorded."),
    ("ui_attendencenotification_failed", "Giriş kaydedilemedi. Lütfen yeniden dene.", "The check-in could not be saved. Please try again."),
]

EVENTS += [
    # Location boards and the location detail sheet.
    ("ui_event_waitHour", "Toplama saatini bekle", "Wait for collect hours"),
    ("ui_event_fullLimit", "Günlük limit doldu", "Daily limit reached"),
    ("ui_event_str_sold_out", "Tükendi", "Sold out"),
    ("ui_event_str_collect", "Topla", "Collect"),
    ("ui_event_str_zebs_sold_out", "Bugünün jetonları tükendi", "Today's tokens are gone"),
    ("ui_event_str_start_collect", "Toplamaya başla", "Start collecting"),
    ("ui_event_location_zeb_count", "Bugün <color=#EFA700>{counter}</color> jeton kaldı", "<color=#EFA700>{counter}</color> tokens left today"),
    ("ui_event_location_portal_count", "<color=#38197A>{counter}</color> portal noktası", "<color=#38197A>{counter}</color> portal spots"),
    ("ui_event_location_where", "Yol tarifi", "Directions"),
]
