// Test classes run side by side: each has its own stand-in server, folders and users.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
