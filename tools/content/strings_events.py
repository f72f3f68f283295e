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
