namespace Lumo.App;
