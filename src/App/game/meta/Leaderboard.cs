using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>One row of the leaderboard: a name and its points.</summary>
[Serializable]
public sealed class PlayerData
{
    public string playerName = "";
    public int points;

    public PlayerData() { }
    public PlayerData(string name, int points) { playerName = name; this.points = points; }

    /// <summary>"999", "2.5K", "7.25M": thousands and millions with at most two decimals (device separator), below 1,000 the plain number.</summary>
    public string GetFormattedPoints() => Format(points);

    public static string Format(int points)
    {
        var culture = CultureInfo.CurrentCulture;
        if (points >= 1_000_000) return (points / 1_000_000f).ToString("0.##", culture) + "M";
        if (points >= 1_000) return (points / 1_000f).ToString("0.##", culture) + "K";
        return points.ToString(culture);
    }
}

/// <summary>
/// The board's data: the player's row name, the rows, and the coin wallet whose lifetime earnings are the player's
/// points. An authored record shared by the process, so the rivals made the first time the board opens stay the same
/// for the rest of the process; nothing of it is stored.
/// </summary>
public sealed class PlayerDataList : DataRecord
{
    public string currentPlayerName = "You";
    public List<PlayerData> allPlayers = new();
    public EconomyManager? economyManager;

    public const int BoardSize = 500;

    public static readonly string[] sampleNames =
    [
        "Alex", "Blake", "Casey", "Drew", "Evan", "Flynn", "Gray", "Harper", "Indigo", "Jules", "Kai", "Logan", "Morgan",
        "Nico", "Oakley", "Peyton", "Quinn", "Riley", "Sky", "Tatum", "Uma", "Val", "Winter", "Xen", "Yuri", "Zane", "Ash",
        "Brooks", "Chance", "Dakota", "Emery", "Finley", "Grayson", "Hunter", "Izzy", "Jordan", "Keegan", "Lennon", "Marlow",
        "Noel", "Ocean", "Phoenix", "Reese", "Sawyer", "Taylor", "Urban", "Vega", "Wren", "Xavi", "Zuri",
    ];

    int TotalEarnings => economyManager != null ? economyManager.totalEarnings : 0;

    /// <summary>
    /// A fresh board of exactly 500 rows: the player with the lifetime earnings, 200 to 300 weak rivals (700 to 999
    /// points) and strong ones (1,000 to 10,000,000) for the rest, sorted highest first.
    /// </summary>
    public void GenerateDummyPlayers()
    {
        allPlayers = new List<PlayerData> { new(currentPlayerName, TotalEarnings) };
        var used = new HashSet<string>(StringComparer.Ordinal) { currentPlayerName };
        int weak = GameRandom.Range(200, 301);
        for (int i = 0; i < weak; i++) allPlayers.Add(new PlayerData(GetUniqueRandomName(used), GameRandom.Range(700, 1000)));
        while (allPlayers.Count < BoardSize) allPlayers.Add(new PlayerData(GetUniqueRandomName(used), GameRandom.Range(1000, 10_000_001)));
        allPlayers.Sort((a, b) => b.points.CompareTo(a.points));
    }

    /// <summary>Two sample names joined ("AlexWren"), drawn again until unused; the result is added to <paramref name="usedNames"/>.</summary>
    public string GetUniqueRandomName(HashSet<string> usedNames)
    {
        string name;
        do name = sampleNames[GameRandom.Range(0, sampleNames.Length)] + sampleNames[GameRandom.Range(0, sampleNames.Length)];
        while (usedNames.Contains(name));
        usedNames.Add(name);
        return name;
    }
}

/// <summary>Puts the current lifetime earnings on the player's row.</summary>
public sealed class RankProgressor : Behaviour
{
    public PlayerDataList? playerDataList;
    public EconomyManager? economyManager;

    public void OnGameEnd()
    {
        if (playerDataList == null) return;
        var row = playerDataList.allPlayers.Find(p => p.playerName == playerDataList.currentPlayerName);
        if (row is null) return;
        row.points = economyManager != null ? economyManager.totalEarnings : 0;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Points gained! New total: {0}", row.points));
    }
}

/// <summary>
/// The main menu's side of the leaderboard: its open and close buttons raise <see cref="OnOpenLeaderboard"/> and
/// <see cref="OnCloseLeaderboard"/>, which show and hide the panel (refreshing the player's points first).
/// </summary>
public sealed class OpenLeaderBoardManager : Behaviour
{
    public GameObject? leaderboardPanel;
    public Button? openButton;
    public Button? closeButton;
    public RankProgressor? rankProgressor;

    public static GameCallback? OnOpenLeaderboard;
    public static GameCallback? OnCloseLeaderboard;

    internal static void ResetState()
    {
        OnOpenLeaderboard = null;
        OnCloseLeaderboard = null;
    }

    public static void TriggerOpenLeaderboard() => OnOpenLeaderboard.Invoke();
    public static void TriggerCloseLeaderboard() => OnCloseLeaderboard.Invoke();

    protected override void Start()
    {
        if (openButton != null) openButton.onClick.AddListener(TriggerOpenLeaderboard);
        if (closeButton != null) closeButton.onClick.AddListener(TriggerCloseLeaderboard);
    }

    protected override void OnEnable()
    {
        OnOpenLeaderboard += OpenPanel;
        OnCloseLeaderboard += ClosePanel;
    }

    protected override void OnDisable()
    {
        OnOpenLeaderboard -= OpenPanel;
        OnCloseLeaderboard -= ClosePanel;
    }

    protected override void OnDestroy()
    {
        if (openButton != null) openButton.onClick.RemoveListener(TriggerOpenLeaderboard);
        if (closeButton != null) closeButton.onClick.RemoveListener(TriggerCloseLeaderboard);
    }

    public void OpenPanel()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (rankProgressor != null) rankProgressor.OnGameEnd();
        if (leaderboardPanel != null) leaderboardPanel.SetActive(true);
        else Debug.LogWarning("OpenLeaderBoardManager: no leaderboard panel is set");
    }

    public void ClosePanel()
    {
        SoundManager.OnPlaySound.Invoke("PopPanel");
        if (leaderboardPanel != null) leaderboardPanel.SetActive(false);
    }
}

/// <summary>
/// The leaderboard panel: whenever it is shown it makes the rivals (first time only), sorts the board, lays out the
/// rows, scrolls smoothly to the player's row and fills the top-three podium.
/// <para>
/// The list is a real scroll view whose content is as tall as all 500 rows, but only the rows in view (and two
/// beyond each edge) exist: a small pool of copies of <see cref="playerEntryTemplate"/>, made once and re-filled as the
/// list scrolls. Every row that shows is a full row (rank badge, flag, name, points) and the scroll view drags, coasts
/// and springs as usual, while a frame costs the same with 500 entries as with 10.
/// </para>
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    public PlayerDataList? playerDataList;
    /// <summary>The row: children "Rank", "Name" and "Points" with texts, an image on the row itself; optional "Badge" and "Flag" images.</summary>
    public GameObject? playerEntryTemplate;
    /// <summary>The scroll view's content; its height is set to hold every row.</summary>
    public RectTransform? leaderboardContent;
    public ScrollRect? scrollRect;
    /// <summary>The panel's window, which pops in with a small overshoot when the board opens (optional).</summary>
    public RectTransform? window;
    public Text? top1Name, top2Name, top3Name, player1Points, player2Points, player3Points;
    public Color defaultColor = new(0.24f, 0.32f, 0.53f);
    public Color highlightColor = new(1f, 0.79f, 0.2f);
    /// <summary>The rank badges of places 1, 2 and 3; every other place uses <see cref="badgeColor"/>.</summary>
    public Color[] podiumBadgeColors = [new(1f, 0.79f, 0.2f), new(0.8f, 0.84f, 0.9f), new(0.85f, 0.52f, 0.25f)];
    public Color badgeColor = new(0.16f, 0.22f, 0.4f);
    /// <summary>The flags' colour pairs; each name always gets the same one.</summary>
    public Color[] flagColors =
    [
        new(0.9f, 0.2f, 0.25f), new(1f, 1f, 1f), new(0.2f, 0.45f, 0.9f), new(1f, 0.85f, 0.2f), new(0.2f, 0.7f, 0.35f),
        new(1f, 1f, 1f), new(0.1f, 0.1f, 0.15f), new(0.95f, 0.35f, 0.2f), new(0.55f, 0.3f, 0.85f), new(0.4f, 0.85f, 1f),
    ];
    /// <summary>The height of one row plus the gap below it, in reference pixels.</summary>
    public float rowSpacing = 150f;
    /// <summary>
    /// True: a small pool of row objects is re-filled as the list scrolls. False: one row object per entry, all made
    /// when the board opens (the cost a frame pays then grows with the board; kept for comparison in the bench).
    /// </summary>
    public bool poolRows = true;
    /// <summary>The smooth scroll's length in seconds.</summary>
    public float scrollDuration = 2.5f;

    /// <summary>The row cells in use, each showing one board index (−1 when hidden).</summary>
    [NonSerialized] List<RowView> pool = new();
    [NonSerialized] float lastOffset = float.NaN;

    sealed class RowView
    {
        public required GameObject Go;
        public required RectTransform Rect;
        public Text? Rank, Name, Points;
        public Image? Back, Badge, FlagTop, FlagBottom;
        public int Index = -1;
    }

    List<PlayerData> Players => playerDataList != null ? playerDataList.allPlayers : [];
    string PlayerName => playerDataList != null ? playerDataList.currentPlayerName : "You";

    /// <summary>The number of row objects made for the list (the pool), for tests and the bench.</summary>
    public int RowObjectCount => pool.Count;

    /// <summary>The board index shown by each live row object, in pool order (−1 for a hidden one).</summary>
    public IEnumerable<int> ShownIndices => pool.Select(r => r.Index);

    protected override void OnEnable()
    {
        if (playerDataList == null) { Debug.LogWarning("LeaderboardManager: no player list is set; the board stays empty"); return; }
        if (playerDataList.allPlayers.Count == 0) GenerateRandomPlayers();
        SortLeaderboard();
        SpawnLeaderboard();
        ScrollToPlayer();
        UpdateTop3UI();
        if (scrollRect != null) scrollRect.onValueChanged.AddListener(OnScrolled);
        if (window != null)
        {
            window.Transform.LocalScale = new Vector3(0.82f);
            window.Transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    protected override void OnDisable()
    {
        if (scrollRect != null) scrollRect.onValueChanged.RemoveListener(OnScrolled);
        if (window != null) { window.Transform.KillTweens(); window.Transform.LocalScale = Vector3.One; }
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Makes new rivals (nothing calls it besides the first opening).</summary>
    public void GenerateRandomPlayers() => playerDataList?.GenerateDummyPlayers();

    /// <summary>Highest points first; rows with equal points keep their order.</summary>
    public void SortLeaderboard()
    {
        if (playerDataList == null) return;
        var sorted = playerDataList.allPlayers.OrderByDescending(p => p.points).ToList();
        playerDataList.allPlayers.Clear();
        playerDataList.allPlayers.AddRange(sorted);
    }

    /// <summary>Sizes the content for every row, makes the pool of row objects when it is missing or too small, and fills the rows in view.</summary>
    public void SpawnLeaderboard()
    {
        if (leaderboardContent == null || playerEntryTemplate == null)
        {
            Debug.LogWarning("LeaderboardManager: the row template or the list content is not set; no rows are shown");
            return;
        }
        // Children of the content that are not pooled rows (authored placeholders) go.
        for (int i = leaderboardContent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = leaderboardContent.Transform.GetChild(i).GameObject;
            if (!pool.Exists(r => ReferenceEquals(r.Go, child))) Destroy(child);
        }
        pool.RemoveAll(r => r.Go == null);
        int n = Players.Count;
        var size = leaderboardContent.sizeDelta;
        leaderboardContent.sizeDelta = new Vector2(size.X, n * rowSpacing);
        int want = poolRows ? Math.Min(n, VisibleRows() + 4) : n;
        while (pool.Count < want) pool.Add(MakeRow());
        foreach (var r in pool) r.Index = -2;   // re-fill every cell: the board may have changed
        lastOffset = float.NaN;
        Bind();
    }

    int VisibleRows()
    {
        var view = scrollRect != null ? (scrollRect.viewport != null ? scrollRect.viewport : scrollRect.RectTransform) : null;
        float h = view != null ? view.Rect.Height : 0;
        if (!(h > 0)) h = 1920;
        return (int)MathF.Ceiling(h / MathF.Max(rowSpacing, 1f));
    }

    RowView MakeRow()
    {
        var go = Instantiate(playerEntryTemplate!, leaderboardContent!.Transform, false);
        go.Name = "Row";
        go.SetActive(true);
        var rt = go.RectTransform;
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        return new RowView
        {
            Go = go,
            Rect = rt,
            Rank = FindChild(go.Transform, "Rank")?.GetComponent<Text>(),
            Name = FindChild(go.Transform, "Name")?.GetComponent<Text>(),
            Points = FindChild(go.Transform, "Points")?.GetComponent<Text>(),
            Back = go.GetComponent<Image>(),
            Badge = FindChild(go.Transform, "Badge")?.GetComponent<Image>(),
            FlagTop = FindChild(go.Transform, "FlagTop")?.GetComponent<Image>(),
            FlagBottom = FindChild(go.Transform, "FlagBottom")?.GetComponent<Image>(),
        };
    }

    static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            if (FindChild(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        if (leaderboardContent != null && leaderboardContent.anchoredPosition.Y != lastOffset) Bind();
    }

    void OnScrolled(Vector2 _) => Bind();

    /// <summary>Places the pooled rows over the board indices in view and fills the ones whose index changed.</summary>
    void Bind()
    {
        if (leaderboardContent == null || pool.Count == 0) return;
        float offset = leaderboardContent.anchoredPosition.Y;
        lastOffset = offset;
        int n = Players.Count;
        int first = Math.Clamp((int)MathF.Floor(offset / rowSpacing) - 2, 0, Math.Max(0, n - pool.Count));
        // Each index has one home cell (index modulo the pool), so a scroll by one row re-fills one cell only.
        for (int k = 0; k < pool.Count; k++)
        {
            int index = first + k;
            var cell = pool[index % pool.Count];
            if (index >= n) { if (cell.Index != -1) { cell.Go.SetActive(false); cell.Index = -1; } continue; }
            if (cell.Index == index) continue;
            if (cell.Index < 0) cell.Go.SetActive(true);
            cell.Index = index;
            cell.Rect.anchoredPosition = new Vector2(cell.Rect.anchoredPosition.X, -index * rowSpacing);
            Fill(cell, index, Players[index]);
        }
    }

    void Fill(RowView cell, int index, PlayerData p)
    {
        bool me = p.playerName == PlayerName;
        if (cell.Rank != null) cell.Rank.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (cell.Name != null) cell.Name.text = p.playerName;
        if (cell.Points != null) cell.Points.text = p.GetFormattedPoints();
        if (cell.Back != null) cell.Back.color = me ? highlightColor : defaultColor;
        if (cell.Badge != null) cell.Badge.color = index < 3 && index < podiumBadgeColors.Length ? podiumBadgeColors[index] : badgeColor;
        if (flagColors.Length > 0)
        {
            int len = flagColors.Length, h = StableHash(p.playerName);
            int top = h % len, bottom = (top + 1 + (h / len) % Math.Max(1, len - 1)) % len;   // never the top colour again
            if (cell.FlagTop != null) cell.FlagTop.color = flagColors[top];
            if (cell.FlagBottom != null) cell.FlagBottom.color = flagColors[bottom];
        }
    }

    static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h & int.MaxValue;
        }
    }

    /// <summary>Scrolls smoothly (2.5 s, smoothstep) to the player's row: 1 is the top of the list, 0 the bottom.</summary>
    public void ScrollToPlayer()
    {
        int k = Players.FindIndex(p => p.playerName == PlayerName);
        if (k < 0) return;
        float target = Math.Clamp(1f - (float)k / Players.Count, 0f, 1f);
        StartCoroutine(SmoothScroll(target));
    }

    /// <summary>The position the smooth scroll heads for, when one runs.</summary>
    public float? ScrollTarget { get; private set; }

    IEnumerator SmoothScroll(float target)
    {
        ScrollTarget = target;
        yield return WaitForEndOfFrame.Instance;
        if (leaderboardContent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(leaderboardContent);
        yield return new WaitForSeconds(0.05f);
        if (scrollRect == null) yield break;
        float start = scrollRect.VerticalNormalizedPosition;
        float t = 0;
        while (t < scrollDuration)
        {
            t += Time.DeltaTime;
            float s = Math.Clamp(t / scrollDuration, 0f, 1f);
            float e = 3 * s * s - 2 * s * s * s;
            scrollRect.VerticalNormalizedPosition = start * (1 - e) + target * e;
            yield return null;
        }
        scrollRect.VerticalNormalizedPosition = target;
    }

    /// <summary>The names and points of the first three rows, when the board has three.</summary>
    public void UpdateTop3UI()
    {
        var players = Players;
        if (players.Count < 3) return;
        Set(top1Name, players[0].playerName); Set(player1Points, players[0].GetFormattedPoints());
        Set(top2Name, players[1].playerName); Set(player2Points, players[1].GetFormattedPoints());
        Set(top3Name, players[2].playerName); Set(player3Points, players[2].GetFormattedPoints());
    }

    static void Set(Text? t, string s) { if (t != null) t.text = s; }
}
