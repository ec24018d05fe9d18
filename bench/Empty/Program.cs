// The whole program: one line on standard output (the point the cold-start suite times it to), then exit.
Console.WriteLine("Empty program ready");
return 0;
