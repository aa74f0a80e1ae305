using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Publisher;

public enum MethodType
{
    PARAMETERIZED = 0,
    NONPARAMETERIZED = 1,
    SCREENOBJECTPARAM = 2,
}

/// <summary>One page on the back stack: how to close it.</summary>
public sealed class CallMethod
{
    public string parameter = "";
    public MethodType MethodType = MethodType.NONPARAMETERIZED;
    public Action? fun;
    public Action<string>? function;
    public Action<Node>? functionScreenObject;

    public static CallMethod Of(Action close) => new() { fun = close };

    public static CallMethod Of(Action<string> close, string parameter) => new() { MethodType = MethodType.PARAMETERIZED, function = close, parameter = parameter };

    public static CallMethod Of(Action<Node> close) => new() { MethodType = MethodType.SCREENOBJECTPARAM, functionScreenObject = close };
}

/// <summary>
/// The back-navigation stack: pages push how they close when they open and pop when they close; the
/// back key runs the top entry (the entry's own close operation removes it).
/// </summary>
public sealed class StackManager
{
    public StackManager(Device device)
    {
        device.Register(this);
        if (QuillonLibHandler_Quillon.Instance is { } bridge) bridge.StackManager = this;
    }

    public static StackManager? Instance => Device.CurrentInstance<StackManager>();

    public List<CallMethod> pages { get; } = new();

    public void Push(CallMethod page) => pages.Add(page);

    public void Pop()
    {
        if (pages.Count > 0) pages.RemoveAt(pages.Count - 1);
    }

    /// <summary>Runs the top entry without removing it.</summary>
    public void RunTop()
    {
        if (pages.Count == 0) return;
        var top = pages[^1];
        switch (top.MethodType)
        {
            case MethodType.PARAMETERIZED: top.function?.Invoke(top.parameter); break;
            case MethodType.NONPARAMETERIZED: top.fun?.Invoke(); break;
            case MethodType.SCREENOBJECTPARAM: top.functionScreenObject?.Invoke(new Node(QuillonLibHandler_Quillon.BACKBUTONCODE)); break;
        }
    }
}

/// <summary>Quits the app when the back key goes down while its screen is shown.</summary>
public sealed class QuitOnEscapeOrBack
{
    private readonly Device _device;
    private readonly Node _screen;

    public QuitOnEscapeOrBack(Device device, Node screen)
    {
        _device = device;
        _screen = screen;
        device.Input.BackPressed += OnBack;
    }

    private void OnBack()
    {
        if (!_screen.ActiveInHierarchy) return;
        _device.Input.BackHandled = true;
        _device.Platform.Quit();
    }

    public void Detach() => _device.Input.BackPressed -= OnBack;
}

/// <summary>A debugging action: forgets every preference.</summary>
public static class ClearPlayerPrefs
{
    public static void clear()
    {
        if (Device.Current is not { } device) return;
        device.Prefs.DeleteAll();
        device.Prefs.Save();
    }
}
