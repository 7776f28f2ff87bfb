// Prints one line and exits, with no other work.
Console.WriteLine("hello");
