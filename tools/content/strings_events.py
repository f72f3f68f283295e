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

EVENTS += [
    # Event home page buttons, sheets and popups.
    ("ui_main_event_button_map", "Harita", "Map"),
    ("ui_main_event_button_leaderboard", "Liderlik tablosu", "Leaderboard"),
    ("ui_main_event_button_transfer", "Jeton takası", "Token exchange"),
    ("ui_main_event_button_about", "Jeton nedir?", "What are tokens?"),
    ("ui_event_join_title", "Etkinliğe katıl", "Join the event"),
    ("ui_event_join_terms", "Etkinlik kurallarını okudum ve kabul ediyorum.", "I have read and accept the event rules."),
    ("ui_event_join_success_title", "Etkinliğe katıldın!", "You joined the event!"),
    ("ui_event_join_success_description", "Etkinlik noktalarına git ve her gün jeton topla.", "Walk to the event spots and collect tokens every day."),
    ("ui_event_join_failed_title", "Katılım yapılamadı", "Could not join"),
    ("ui_event_join_failed_description", "Bu hesap ya da bu cihaz etkinliğe daha önce katılmış.", "This account or this device has joined the event before."),
    ("ui_event_out_of_time_title", "Toplama saatleri dışında", "Outside collect hours"),
    ("ui_event_out_of_time_description", "Jetonlar yalnızca etkinliğin toplama saatlerinde toplanabilir.", "Tokens can be collected only during the event's collect hours."),
    ("ui_event_transfer_title", "Jeton takası", "Token exchange"),
    ("ui_event_transfer_description", "Topladığın etkinlik jetonlarını takas sayfasında ödüllerle değiştirebilirsin.",
     "Trade the event tokens you collected for rewards on the exchange page."),
    ("ui_event_transfer_button", "Takas sayfasını aç", "Open the exchange page"),
    # Leaderboard.
    ("ui_event_leaderboard_title", "Liderlik tablosu", "Leaderboard"),
    ("ui_event_leaderboard_tab_Daily", "Bugün", "Today"),
    ("ui_event_leaderboard_tab_Total", "Tüm etkinlik", "Whole event"),
    ("ui_event_leaderboard_DailyDescription", "Bugün en çok jeton toplayanlar. Tablo her gece UTC 00:00'da yenilenir.",
     "Today's best collectors. The board starts again every night at 00:00 UTC."),
    ("ui_event_leaderboard_TotalDescription", "Etkinlik boyunca en çok jeton toplayanlar.", "The best collectors of the whole event."),
    ("ui_event_leaderboard_info", "Sıralamadaki yerin: {counter}.", "Your place on the board: {counter}."),
    ("ui_event_leaderboard_info_typeTwo", "Henüz tabloda değilsin. Jeton toplayarak gir!", "You are not on the board yet. Collect tokens to get on it!"),
    ("ui_event_leaderboard_rank", "Sıra", "Rank"),
    ("ui_event_leaderboard_name", "Kullanıcı", "User"),
    ("ui_event_leaderboard_tokens", "Jeton", "Tokens"),
    # Map and about pages.
    ("ui_event_map_title", "Etkinlik haritası", "Event map"),
    ("ui_event_about_title", "Jeton nedir?", "What are tokens?"),
    # The collecting scene's footer.
    ("ui_event_ar_footer_leaderboard", "Liderlik", "Leaderboard"),
    ("ui_event_ar_footer_status", "Etkinlik durumu", "Event status"),
    ("ui_event_status_title", "Etkinlik durumu", "Event status"),
    ("ui_event_status_remaining", "Etkinlikte kalan jeton", "Tokens left in the event"),
    ("ui_event_status_today", "Bugün topladıkların", "Collected today"),
]
