"""World time, reminder notifications and the leaderboard: the objects and screens they need."""

# ---------------------------------------------------------------- world time and reminders

def splash_objects(ctx):
    # Asked once per process, when the game boots.
    return [{"name": "ServerTime", "components": [{"type": "ServerTimeFetcher"}]}]

REMINDERS = [
    ("Your truck misses you!", ["The slingshot is loaded. Come fling it!", "One more launch? The ramp is waiting.", "Your truck is revving in the garage."]),
    ("Coins are piling up!", ["Your income kept counting while you were away.", "Collect your coins and upgrade your truck!"]),
    ("Smash time!", ["Those towers won't knock themselves over.", "A new level is ready to be wrecked."]),
    ("Beat your best!", ["You were so close to the finish line. Try again!", "Fly farther than ever with a stronger sling."]),
]

def scene_objects(ctx):
    # The gameplay scene is loaded again after every level; the first manager keeps itself across loads and later
    # copies remove themselves.
    return [{"name": "Notifications", "components": [{"type": "NotificationManager", "fields": {
        "allNotifications": [{"TitleOfNotification": t, "descriptionOfNotification": d} for t, d in REMINDERS],
        "noOfHourlyNotifications": 4, "notificationAfterHours": 4, "noOfDays": 7}}]}]
