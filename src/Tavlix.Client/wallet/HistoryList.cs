using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The paged list of a history screen: rows twenty a page in a scroll view,
/// a load-more row after a full page, a busy spinner for the first page and
/// pull to refresh. Every request it starts gets the next sequence number;
/// only the reply to the newest is shown, so a slow answer to an earlier
/// filter or page never overwrites a newer one.
/// </summary>
public sealed class HistoryList<T> : Component where T : class
{
    public const int MAX_RECORD_PER_PAGE = 20;
    public const int MAX_UI_RECORDS = 300;

    /// <summary>How far the list is pulled before it refreshes.</summary>
    public const float PULL_TO_REFRESH = 190f;

    public const float LOAD_MORE_HEIGHT = 130f;

    /// <summary>Start index of the page last asked for (0, 20, 40, ...).</summary>
    public int currentPageNo { get; private set; }

    /// <summary>The records counted toward the row limit.</summary>
    public readonly List<T> listOfTransactionHistory = [];

    public ScrollView scrollRect = null!;

    /// <summary>The rows (and the load-more row), in order.</summary>
    public Node container = null!;

    /// <summary>The spinner over the list while its first page loads.</summary>
    public Node loadingIcon = null!;

    /// <summary>The pull indicator, drawn above the first row while the list is pulled.</summary>
    public Node transactionLoadingImage = null!;

    /// <summary>Shown when a page brought nothing to show.</summary>
    public Node? noRecordObject;

    public DragRefreshScript dragRefresh = null!;

    /// <summary>Builds one row of a record in <see cref="container"/>.</summary>
    public Func<T, Node, Node>? buildRow;

    /// <summary>Sends the request of the page starting at the index given, with the sequence number to hand back.</summary>
    public Action<int, int>? sendPage;

    private int _sequence;
    private Node? _loadMore;
    private Node? _pullLine;
    private Node? _pullRest;

    /// <summary>The rows on show (without the load-more row).</summary>
    public IEnumerable<Node> Rows => container.Children.Where(c => !c.IsDestroyed && c != _loadMore);

    public bool HasLoadMore => _loadMore is { IsDestroyed: false };

    /// <summary>Sequence number of the newest request.</summary>
    public int LatestSequence => _sequence;

    /// <summary>Builds the list inside <paramref name="parent"/>: its viewport centred at (x, y).</summary>
    public static HistoryList<T> Build(Node parent, string name, float x, float y, float w, float h, string emptyKey)
    {
        var view = Ui.Node(parent, name, x, y, w, h, 1);
        var list = view.AddComponent<HistoryList<T>>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.maxPullDistance = PULL_TO_REFRESH + 60f;
        list.scrollRect = scroll;
        list.container = scroll.content;
        var layout = list.container.AddComponent<LayoutGroup>();
        layout.spacing = 18f;
        layout.paddingStart = 8f;
        layout.paddingEnd = 40f;
        layout.useChildScale = false;

        // The pull indicator sits just above the top edge and comes down with the list.
        list._pullRest = Ui.Node(view, "PullRest", 0, -h / 2 - 50, 10, 10);
        list._pullLine = Ui.Node(view, "PullLine", 0, -h / 2 - 50 + PULL_TO_REFRESH, 10, 10);
        var indicator = Ui.Image(view, "transactionLoadingImage", Ui.SpinnerSprite(96), 0, -h / 2 - 50, 72, 72, 5);
        list.transactionLoadingImage = indicator.node;
        list.dragRefresh = view.AddComponent<DragRefreshScript>();
        list.dragRefresh.initialPos = list._pullRest;
        list.dragRefresh.maxDragPos = list._pullLine;
        list.dragRefresh.currentTransform = indicator.node;
        list.dragRefresh.maxRotationAmount = 300f;
        list.dragRefresh.SetCallBack(list.OnDragAndRefreshed);

        var spinner = Ui.Image(view, "LoadingIcon", Ui.SpinnerSprite(120), 0, 0, 110, 110, 6);
        list.loadingIcon = spinner.node;
        var empty = Ui.Label(view, "NoRecord", emptyKey, 0, 0, w - 120, 140, TypeScale.Emphasis, Theme.TextMuted, bold: true, order: 6);
        list.noRecordObject = empty.node;
        empty.node.SetActive(false);
        return list;
    }

    protected override void Start()
    {
        base.Start();
        host.Tweens.RotateBy(loadingIcon, -360f, 1.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUnscaled(true);
    }

    protected override void Update()
    {
        base.Update();
        // The indicator follows the pull; the refresh script watches it cross the line.
        if (_pullRest is not null && !transactionLoadingImage.IsDestroyed)
        {
            transactionLoadingImage.Position = _pullRest.Position + new Vector2(0, scrollRect.pullAmount);
            transactionLoadingImage.SetActive(scrollRect.pullAmount > 1f);
        }
    }

    /// <summary>
    /// Asks for the page starting at <paramref name="m_start"/>; the spinner
    /// shows only for the first page. Returns the request's sequence number.
    /// </summary>
    public int FetchTransactionDetails(int m_start)
    {
        currentPageNo = m_start;
        if (m_start == 0)
        {
            loadingIcon.SetActive(true);
        }
        var sequence = ++_sequence;
        sendPage?.Invoke(m_start, sequence);
        return sequence;
    }

    /// <summary>True when <paramref name="m_sequence"/> is the newest request's: older replies are dropped.</summary>
    public bool IsLatest(int m_sequence) => m_sequence == _sequence;

    /// <summary>
    /// Whether a page's reply is to be shown: not when it answers an older
    /// request (dropped unseen), nor when it never arrived (its error is shown
    /// and the rows stay as they were).
    /// </summary>
    public bool Accept(ResponseData m_response, int m_sequence)
    {
        if (node.IsDestroyed || !IsLatest(m_sequence))
        {
            return false;
        }
        if (!m_response.IsResponseFound(out _))
        {
            HideLoading();
            HistoryUi.ShowError(m_response);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Shows a page: a first page, or one past the row limit, replaces every row;
    /// a full page is followed by a load-more row.
    /// </summary>
    public void ShowPage(IReadOnlyList<T> m_records)
    {
        ArgumentNullException.ThrowIfNull(m_records);
        loadingIcon.SetActive(false);
        listOfTransactionHistory.AddRange(m_records);
        if (listOfTransactionHistory.Count > MAX_UI_RECORDS || currentPageNo == 0)
        {
            listOfTransactionHistory.Clear();
            RemoveRows();
        }
        RemoveLoadMore();
        foreach (var record in m_records)
        {
            buildRow?.Invoke(record, container);
        }
        if (m_records.Count >= MAX_RECORD_PER_PAGE)
        {
            AddLoadMore();
        }
        // Each page is counted twice toward the limit, so at most 160 rows are kept.
        listOfTransactionHistory.AddRange(m_records);
        noRecordObject?.SetActive(!Rows.Any());
        StartCoroutine(StopScrollSoon());
    }

    /// <summary>Hides the spinner (a failed request leaves the rows as they were).</summary>
    public void HideLoading() => loadingIcon.SetActive(false);

    /// <summary>Removes every row and the load-more row; the pull indicator stays.</summary>
    public void RemoveRows()
    {
        foreach (var child in container.Children.ToArray())
        {
            child.Destroy();
        }
        _loadMore = null;
    }

    private void RemoveLoadMore()
    {
        _loadMore?.Destroy();
        _loadMore = null;
    }

    private void AddLoadMore()
    {
        var row = Ui.Node(container, "LoadMore", 0, 0, container.Size.X, LOAD_MORE_HEIGHT);
        Ui.Button(row, "Button", "Load more", 0, 0, 460, 110, ButtonStyle.Blue, OnClickOnLoadMore, out _, fontSize: TypeScale.Body);
        _loadMore = row;
    }

    /// <summary>The load-more row: it goes, and the next page is asked for.</summary>
    public void OnClickOnLoadMore()
    {
        RemoveLoadMore();
        FetchTransactionDetails(currentPageNo + MAX_RECORD_PER_PAGE);
    }

    private IEnumerator StopScrollSoon()
    {
        yield return new WaitForSeconds(0.1f);
        scrollRect.StopMovement();
    }

    /// <summary>Pull to refresh: the rows go and, a second later, the first page is asked for again.</summary>
    public void OnDragAndRefreshed()
    {
        // Whatever was asked for before the pull is no longer wanted.
        _sequence++;
        loadingIcon.SetActive(true);
        scrollRect.StopMovement();
        scrollRect.vertical = false;
        scrollRect.ResetPull();
        scrollRect.scrollOffset = Vector2.Zero;
        noRecordObject?.SetActive(false);
        RemoveRows();
        StartCoroutine(WaitAndRefresh());
    }

    private IEnumerator WaitAndRefresh()
    {
        scrollRect.scrollOffset = Vector2.Zero;
        yield return new WaitForSeconds(1f);
        scrollRect.vertical = true;
        FetchTransactionDetails(0);
    }
}
