namespace Quillon;
public static class PointerOverUI
{
    public static bool IsPointerOverUIElement() => false;
}
