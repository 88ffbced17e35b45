namespace Zolvani.Engine;

// Skeleton: filled in by the UI work.
public sealed class UiSystem
{
    internal void ProcessInput(InputState input) { _ = input; }
}
