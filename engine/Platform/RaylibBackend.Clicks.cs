using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Slashline.Engine;

/// <summary>
/// Every press and release the window receives, in order and where it happened. The window library polls once a frame
/// and keeps only whether a button is down, so a click whose press and release arrive between two frames (an instant
/// click, or any click at a low frame rate) leaves no trace in it. Its own button callback sees each one: this one is put
/// in front of it, notes the change for the pointer, and passes the event on.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> libraryButtonCallback;
    static IntPtr setButtonCallback;
    static bool setButtonCallbackSought;
    static RaylibBackend? clicksFor;
    static int buttonsHeld;
    static bool clicksLatched;

    /// <summary>Presses and releases between frames reach the pointer (false where the library's callback could not be
    /// reached: every click that lasts into a frame still counts).</summary>
    public static bool LatchesClicks => clicksLatched;

    // Each window has its own callbacks, set by the library when it opens; ours goes in front once per window.
    void LatchClicks()
    {
        clicksFor = this;
        buttonsHeld = 0;
        clicksLatched = false;
        if (!setButtonCallbackSought)
        {
            setButtonCallbackSought = true;
            try
            {
                var library = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
                setButtonCallback = ElfSymbols.Find(library, "InitWindow", "PollInputEvents", "glfwSetMouseButtonCallback")?[0] ?? IntPtr.Zero;
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { setButtonCallback = IntPtr.Zero; }
            if (setButtonCallback == IntPtr.Zero)
                Log.Warning("clicks between two frames are not seen: the window library's button callback was not found");
        }
        if (setButtonCallback == IntPtr.Zero) return;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>,
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setButtonCallback;
        libraryButtonCallback = set((IntPtr)RL.GetWindowHandle(), &OnButton);
        clicksLatched = true;
    }

    void UnlatchClicks()
    {
        if (clicksFor != this) return;
        clicksFor = null;
        clicksLatched = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (libraryButtonCallback != null) libraryButtonCallback(window, button, action, mods);
        try
        {
            // Left and right press alike, as the polled state has it; the middle button is not the pointer's.
            if (button is < 0 or > 1) return;
            var bit = 1 << button;
            buttonsHeld = action != 0 ? buttonsHeld | bit : buttonsHeld & ~bit;
            var backend = clicksFor;
            if (backend == null || !backend.open || backend.ScriptedPointer) return;
            var held = buttonsHeld != 0;
            var which = (buttonsHeld & 1) != 0 || buttonsHeld == 0 ? 0 : 1;
            Pointer.Set(WindowToScreen(RL.GetMousePosition()), held, which);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
