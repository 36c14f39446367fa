/*
 * Routes a page's Init, Open and Close to the script's parameterless method of the same name, and
 * runs the compiled body when there is no script object or no such method. The script object is
 * made on first use and then kept.
 */
using Lumo.App.Core;

namespace Lumo.App.UI;

/// <summary>Lets a script class take the part of a <see cref="Page"/>, as <see cref="NodeAdapter"/> does for nodes.</summary>
public static class PageAdapter
{
    public static Type BaseCLRType => typeof(Page);
    public static Type AdaptorType => typeof(Adapter);

    public sealed class Adapter : Page
    {
        public string scriptClass = "";
        private ScriptScreen? script;
        private bool made;

        public object? instance => Script?.Target;

        public ScriptDomain? appdomain => Script?.Domain;

        private ScriptScreen? Script
        {
            get
            {
                if (!made)
                {
                    // Set before creation so that a null result is kept too: a missing class is
                    // looked up once, not on every call.
                    made = true;
                    script = ScriptScreen.Create(scriptClass, this);
                }
                return script;
            }
        }

        public override void Init() { if (Script?.Run(nameof(Init)) != true) base.Init(); }
        public override void Open() { if (Script?.Run(nameof(Open)) != true) base.Open(); }
        public override void Close() { if (Script?.Run(nameof(Close)) != true) base.Close(); }

        /// <summary>The script's "RefreshAdaptUI"; nothing when it has none.</summary>
        public override void RefreshView() => Script?.Run("RefreshAdaptUI");

        /// <summary>
        /// Scripts reach the compiled bodies through these; calling Init from the script's own Init
        /// would re-enter the script without end.
        /// </summary>
        public void BaseInit() => base.Init();
        public void BaseOpen() => base.Open();
        public void BaseClose() => base.Close();

        public override string ToString() => Script?.ToString() ?? base.ToString();
    }
}
