namespace Lumo.Platform.Desktop;
