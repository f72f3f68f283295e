"""Keys of the guided visit: the narration player and the end-of-visit panel. (key, tr-TR, en-US)."""

GUIDE = [
    ("ui_narration_title", "Hikâye anlatımı", "Story narration"),
    ("ui_narration_guide", "Rehber anlatıyor", "Your guide is speaking"),
    ("ui_arquit_title", "Tur tamamlandı", "Tour complete"),
    ("ui_arquit_message", "Çıkış kapısından geçerek bugüne dönebilirsin.", "Walk through the exit portal to return to the present."),
]
