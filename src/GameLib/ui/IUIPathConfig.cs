using ConfigProtobuf;

namespace GameLib.View;

/// <summary>The window-path table the window manager opens windows from: the template path for a window key.</summary>
public interface IUIPathConfig
{
    UIPathConfig getUIPathConfig(string key);
}
