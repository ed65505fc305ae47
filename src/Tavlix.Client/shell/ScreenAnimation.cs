using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Coordinates the enter and leave animations of one screen; sits on the
/// screen's root. The screen stack starts the in-animation when it opens the
/// screen and the out-animation when it closes it.
/// </summary>
public sealed class ScreenAnimationController : Component
{
    /// <summary>The animated elements, in order.</summary>
    public List<AnimatableObject?> listOfAnimatableObject = [];

    /// <summary>Elements enter one after another, <see cref="ExecutionDelay"/> apart.</summary>
    public bool IsExecuteOnByOne;

    public float ExecutionDelay;

    /// <summary>Informational sum kept while animating.</summary>
    public float totalAnimationTime;

    /// <summary>Fills the list with every animated element below the root.</summary>
    public void FetchAnimatables()
    {
        listOfAnimatableObject = [.. ScreenAnimationUtility.Descendants(node)
            .SelectMany(n => n.Components.OfType<AnimatableObject>())];
        totalAnimationTime = listOfAnimatableObject.Sum(a => a!.animationTime + a.startDelay);
    }

    private IEnumerable<AnimatableObject> Elements
    {
        get
        {
            if (listOfAnimatableObject.Count == 0)
            {
                FetchAnimatables();
            }
            return listOfAnimatableObject.Where(a => a is not null && !a.node.IsDestroyed)!;
        }
    }

    public void SetAnimationStartPosBoundries(Vector2 m_boundary)
    {
        foreach (var element in Elements)
        {
            element.StoreAnimationBoundries(m_boundary);
        }
    }

    /// <summary>How long to wait for this screen's animation: a sum over the elements, not a maximum.</summary>
    public float GetAnimationTime() =>
        Elements.Sum(a => (IsExecuteOnByOne ? ExecutionDelay : a.startDelay) + a.animationTime);

    public void ShowInAnimation()
    {
        var elements = Elements.ToList();
        if (IsExecuteOnByOne)
        {
            totalAnimationTime = 0;
            for (var n = 0; n < elements.Count; n++)
            {
                elements[n].startDelay = n * ExecutionDelay;
                totalAnimationTime += elements[n].animationTime + elements[n].startDelay;
            }
        }
        foreach (var element in elements)
        {
            element.ShowInAnimation();
        }
    }

    public void ShowOutAnimation()
    {
        var elements = Elements.ToList();
        if (IsExecuteOnByOne)
        {
            foreach (var element in elements)
            {
                element.startDelay = 0;
            }
        }
        foreach (var element in elements)
        {
            element.ShowOutAnimation();
        }
    }
}

/// <summary>One element of a screen that slides, scales or fades in and out.</summary>
public sealed class AnimatableObject : Component
{
    public enum AnimationType
    {
        FromLeft = 0,
        FromRight = 1,
        FromTop = 2,
        FromBottom = 3,
        ScaleX = 4,
        ScaleY = 5,
        ScaleBoth = 6,

        /// <summary>Fades the element's tint (backdrops).</summary>
        Fade = 7,
    }

    public const float ANIMATION_TIME = 0.2f;
    public const Ease DEFAULT_IN_EASE = Ease.OutFlash;
    public const Ease DEFAULT_OUT_EASE = Ease.InFlash;

    public AnimationType animationType = AnimationType.FromLeft;
    public Ease inEase = DEFAULT_IN_EASE;
    public Ease outEase = DEFAULT_OUT_EASE;
    public float startDelay;
    public float animationTime = ANIMATION_TIME;

    /// <summary>Resting position (local) and scale, captured the first time the element animates.</summary>
    public Vector2 initialPos;
    public Vector2 initialScale = Vector2.One;
    public byte initialAlpha = 255;
    public bool isDataLoaded;

    /// <summary>The off-screen offset; the screen stack sets it before every animation.</summary>
    public Vector2 animationBoundries = new(1080f, 1920f);

    private Coroutine? _animationRoutine;
    private Tween _tween;

    /// <summary>Captures the resting position and scale once.</summary>
    public void LoadData()
    {
        if (isDataLoaded)
        {
            return;
        }
        isDataLoaded = true;
        initialPos = node.Position;
        initialScale = node.Scale;
        initialAlpha = node.Tint.A;
    }

    public void StoreAnimationBoundries(Vector2 m_boundary) => animationBoundries = m_boundary;

    /// <summary>Stops the running animation; with <paramref name="isComplete"/> the element jumps to its end values.</summary>
    public void StopAnimation(bool isComplete)
    {
        if (_animationRoutine is not null)
        {
            StopCoroutine(_animationRoutine);
            _animationRoutine = null;
        }
        _tween.Kill(isComplete);
        _tween = default;
        host.Tweens.Kill(node, isComplete);
    }

    private bool IsMove => animationType <= AnimationType.FromBottom;

    private bool IsScale => animationType is >= AnimationType.ScaleX and <= AnimationType.ScaleBoth;

    /// <summary>The resting position shifted off-screen towards the side the element comes from (y grows downwards).</summary>
    private Vector2 OffScreenPosition => animationType switch
    {
        AnimationType.FromLeft => initialPos with { X = initialPos.X - animationBoundries.X },
        AnimationType.FromRight => initialPos with { X = initialPos.X + animationBoundries.X },
        AnimationType.FromTop => initialPos with { Y = initialPos.Y - animationBoundries.Y },
        AnimationType.FromBottom => initialPos with { Y = initialPos.Y + animationBoundries.Y },
        _ => initialPos,
    };

    private Vector2 CollapsedScale(Vector2 m_scale) => animationType switch
    {
        AnimationType.ScaleX => m_scale with { X = 0 },
        AnimationType.ScaleY => m_scale with { Y = 0 },
        _ => Vector2.Zero,
    };

    public void ShowInAnimation()
    {
        LoadData();
        StopAnimation(true);
        if (IsMove)
        {
            node.Position = OffScreenPosition;
        }
        else if (IsScale)
        {
            node.Scale = CollapsedScale(initialScale);
        }
        else
        {
            node.Tint = node.Tint with { A = 0 };
        }
        _animationRoutine = StartCoroutine(Animate(true));
    }

    public void ShowOutAnimation()
    {
        LoadData();
        StopAnimation(true);
        _animationRoutine = StartCoroutine(Animate(false));
    }

    private IEnumerator Animate(bool m_in)
    {
        if (startDelay > 0)
        {
            yield return new WaitForSecondsRealtime(startDelay);
        }
        var ease = m_in ? inEase : outEase;
        var tweens = host.Tweens;
        if (IsMove)
        {
            _tween = tweens.Move(node, m_in ? initialPos : OffScreenPosition, animationTime);
        }
        else if (IsScale)
        {
            _tween = tweens.Scale(node, m_in ? initialScale : CollapsedScale(node.Scale), animationTime);
        }
        else
        {
            var from = (float)node.Tint.A;
            var to = m_in ? initialAlpha : 0f;
            _tween = tweens.Float(from, to, animationTime, a =>
            {
                if (!node.IsDestroyed)
                {
                    node.Tint = node.Tint with { A = (byte)Math.Clamp(MathF.Round(a), 0, 255) };
                }
            });
        }
        _tween.SetEase(ease).SetUnscaled(true);
        _animationRoutine = null;
    }
}

/// <summary>Tree helpers for the screen stack and its animations.</summary>
public static class ScreenAnimationUtility
{
    /// <summary>The node and everything below it, depth first.</summary>
    public static IEnumerable<Node> Descendants(Node m_root)
    {
        var stack = new Stack<Node>();
        stack.Push(m_root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (var i = n.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(n.Children[i]);
            }
        }
    }

    /// <summary>Makes every button of a closing screen deaf, so it cannot be pressed while it animates out.</summary>
    public static void DisableButtons(Node m_root)
    {
        foreach (var n in Descendants(m_root))
        {
            foreach (var button in n.Components.OfType<Button>())
            {
                button.interactable = false;
            }
        }
    }

    /// <summary>Adds an animated element to a node.</summary>
    public static AnimatableObject Animate(Node m_node, AnimatableObject.AnimationType m_type, float m_delay = 0f,
        float m_time = AnimatableObject.ANIMATION_TIME)
    {
        var a = m_node.AddComponent<AnimatableObject>();
        a.animationType = m_type;
        a.startDelay = m_delay;
        a.animationTime = m_time;
        return a;
    }
}

/// <summary>
/// The interface scale by screen shape: a short, wide screen draws the
/// interface smaller; a tall one fits by width more.
/// </summary>
public static class CameraAspect
{
    /// <summary>The scale value s and the width-or-height match value m for an aspect ratio (height / width); null for no change.</summary>
    public static (float scale, float match)? GetScaleAndMatch(float m_aspectRatio) => m_aspectRatio switch
    {
        <= 1.3f => (0.5f, 1.0f),
        <= 1.5f => (0.8f, 1.0f),
        >= 2.5f => (1f, 0.3f),
        >= 2.0f => (1f, 0.4f),
        _ => null,
    };
}
