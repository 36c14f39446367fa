using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>Keeps a poster picture's height at its width over the picture's aspect, whatever the width becomes.</summary>
public sealed class PosterPicture : Behaviour
{
    public float aspect;

    protected override void OnLateUpdate()
    {
        if (aspect <= 0) return;
        var layout = GetComponent<LayoutElement>() ?? gameObject.AddComponent<LayoutElement>();
        var width = transform.rect.width;
        var height = width / aspect;
        if (Math.Abs(layout.preferredHeight - height) > 0.5f) layout.preferredHeight = height;
    }
}
