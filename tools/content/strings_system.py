"""Keys of the simulated phone's own dialogs (permission question, app settings page, share sheet), which speak the
app's language. (key, tr-TR, en-US)."""

SYSTEM = [
    ("system_permission_camera", "Kelvro'nun fotoğraf çekmesine ve video kaydetmesine izin verilsin mi?",
     "Allow Kelvro to take pictures and record video?"),
    ("system_permission_location", "Kelvro'nun bu cihazın tam konumuna erişmesine izin verilsin mi?",
     "Allow Kelvro to access this device's precise location?"),
    ("system_permission_other", "Kelvro'nun {permission} iznini kullanmasına izin verilsin mi?", "Allow Kelvro to use {permission}?"),
    ("system_permission_deny", "İzin verme", "Don't allow"),
    ("system_permission_allow", "İzin ver", "Allow"),
    ("system_settings_title", "Kelvro · İzinler", "Kelvro · Permissions"),
    ("system_settings_camera", "Kamera", "Camera"),
    ("system_settings_location", "Konum", "Location"),
    ("system_settings_allowed", "İzin verildi", "Allowed"),
    ("system_settings_not_allowed", "İzin verilmedi", "Not allowed"),
    ("system_settings_use_location", "Konumu kullan", "Use location"),
    ("system_settings_on", "Açık", "On"),
    ("system_settings_off", "Kapalı", "Off"),
    ("system_close", "Kapat", "Close"),
    ("system_share_title", "Paylaş", "Share"),
    ("system_share_copy", "Kopyala", "Copy"),
    ("system_share_open_folder", "Klasörü aç", "Open folder"),
]
