using Lumo.App.Core;

namespace Lumo.App.UI;

/// <summary>
/// Lets a script class take the part of a <see cref="Node"/>: the screen's layout carries an
/// <see cref="Adapter"/> naming the script class, and the screen framework's calls reach the script's
/// methods of the same names, else the compiled node's.
/// </summary>
public static class NodeAdapter
{
    public static Type BaseCLRType => typeof(Node);
    public static Type AdaptorType => typeof(Adapter);

    /// <summary>The node a script node lives in. A script reaches the compiled versions through the Base… methods.</summary>
    public sealed class Adapter : Node
    {
        /// <summary>The full name of the script class (a layout value).</summary>
        public string scriptClass = "";
        private ScriptScreen? script;
        private bool made;

        /// <summary>The script object (null without a loaded class of that name).</summary>
        public object? instance => Script?.Target;

        public ScriptDomain? appdomain => Script?.Domain;

        private ScriptScreen? Script
        {
            get
            {
                if (!made)
                {
                    made = true;
                    script = ScriptScreen.Create(scriptClass, this);
                }
                return script;
            }
        }

        public override void Init() { if (Script?.Run(nameof(Init)) != true) base.Init(); }
        public override void Open() { if (Script?.Run(nameof(Open)) != true) base.Open(); }
        public override void Close() { if (Script?.Run(nameof(Close)) != true) base.Close(); }
        public override void EnterAnimationEndAction() { if (Script?.Run(nameof(EnterAnimationEndAction)) != true) base.EnterAnimationEndAction(); }
        public override void ExitAnimationEndAction() { if (Script?.Run(nameof(ExitAnimationEndAction)) != true) base.ExitAnimationEndAction(); }

        /// <summary>The script's "UIAdapt"; nothing when it has none.</summary>
        public override void RefreshView() => Script?.Run("UIAdapt");

        public void BaseInit() => base.Init();
        public void BaseOpen() => base.Open();
        public void BaseClose() => base.Close();
        public void BaseEnterAnimationEndAction() => base.EnterAnimationEndAction();
        public void BaseExitAnimationEndAction() => base.ExitAnimationEndAction();

        public override string ToString() => Script?.ToString() ?? base.ToString();
    }
}
