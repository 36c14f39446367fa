namespace Lumo.Fixtures;
