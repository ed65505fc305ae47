using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Pull to refresh on a list: the indicator turns and grows as the list is
/// pulled towards the refresh line; reaching the line runs the callback, at
/// most once a second.
/// </summary>
public sealed class DragRefreshScript : Component
{
    public const float REENABLE_SECONDS = 1f;

    /// <summary>The refresh line.</summary>
    public Node? maxDragPos;

    /// <summary>Where the indicator rests.</summary>
    public Node? initialPos;

    /// <summary>The indicator that is dragged with the list.</summary>
    public Node? currentTransform;

    public float maxRotationAmount = 180f;
    public float additionalScale = 0.3f;
    public float maxDistance;
    public Vector2 initialScale = Vector2.One;
    public bool isDragEnabled = true;

    private Action? _callBack;

    public void SetCallBack(Action m_callBack) => _callBack = m_callBack;

    protected override void Start()
    {
        base.Start();
        if (maxDragPos is not null && initialPos is not null)
        {
            maxDistance = Vector2.Distance(initialPos.WorldPosition, maxDragPos.WorldPosition);
        }
        if (currentTransform is not null)
        {
            initialScale = currentTransform.Scale;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!isDragEnabled || maxDragPos is null || currentTransform is null || currentTransform.IsDestroyed)
        {
            return;
        }
        var line = maxDragPos.WorldPosition;
        var at = currentTransform.WorldPosition;
        // The list is pulled downwards: the line is reached at or below its height.
        if (at.Y >= line.Y)
        {
            OnReachedAtRefreshLine();
            return;
        }
        var d = Vector2.Distance(line, at);
        if (maxDistance > 0 && d < maxDistance)
        {
            var t = (maxDistance - d) / maxDistance;
            currentTransform.Rotation = t * maxRotationAmount;
            currentTransform.Scale = initialScale + Vector2.One * (t * additionalScale);
        }
    }

    /// <summary>Runs the callback and switches dragging off for a second.</summary>
    public void OnReachedAtRefreshLine()
    {
        isDragEnabled = false;
        try
        {
            _callBack?.Invoke();
        }
        finally
        {
            StartCoroutine(WaitAndEnableDrag());
        }
    }

    private IEnumerator WaitAndEnableDrag()
    {
        yield return new WaitForSecondsRealtime(REENABLE_SECONDS);
        isDragEnabled = true;
    }
}
