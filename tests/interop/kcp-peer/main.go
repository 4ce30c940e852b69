// kcp-peer: a KCP echo peer for interoperability tests. It speaks the client's datagram format around
// the KCP core of github.com/xtaci/kcp-go:
//
//	client -> peer  connect: 9 bytes {1, conv u32 LE, 0 u32}
//	client -> peer  data:    {0, conv u32 LE, count u32 LE} + count bytes of KCP segments
//	peer -> client  accept:  9 bytes {2, conv u32 LE, 0 u32}
//	peer -> client  data:    {0} + KCP segments
//
// Every KCP message received is sent back as one message: a signed 16-bit little-endian length, then
// the message itself. It prints "LISTENING <port>" once ready and exits when its standard input closes.
package main

import (
	"bufio"
	"encoding/binary"
	"flag"
	"fmt"
	"net"
	"os"
	"sync"
	"time"

	kcp "github.com/xtaci/kcp-go"
)

const (
	typePSH = 0
	typeSYN = 1
	typeACK = 2
	headLen = 9 // outbound client head: type 1, conv 4, count 4 (bytes)
)

type session struct {
	addr *net.UDPAddr
	kcp  *kcp.KCP
}

type peer struct {
	mu       sync.Mutex
	conn     *net.UDPConn
	sessions map[uint32]*session
	sndwnd   int
	rcvwnd   int
	mtu      int
	interval int
	resend   int
	buf      []byte
}

func (p *peer) open(conv uint32, addr *net.UDPAddr) *session {
	s := p.sessions[conv]
	if s != nil && s.addr.String() == addr.String() {
		return s
	}
	s = &session{addr: addr}
	s.kcp = kcp.NewKCP(conv, func(buf []byte, size int) {
		out := make([]byte, size+1)
		out[0] = typePSH
		copy(out[1:], buf[:size])
		p.conn.WriteToUDP(out, s.addr)
	})
	s.kcp.NoDelay(1, p.interval, p.resend, 1)
	s.kcp.WndSize(p.sndwnd, p.rcvwnd)
	s.kcp.SetMtu(p.mtu)
	p.sessions[conv] = s
	return s
}

func (p *peer) handle(data []byte, addr *net.UDPAddr) {
	if len(data) < headLen {
		return
	}
	conv := binary.LittleEndian.Uint32(data[1:5])
	switch data[0] {
	case typeSYN:
		p.open(conv, addr)
		accept := make([]byte, headLen)
		accept[0] = typeACK
		binary.LittleEndian.PutUint32(accept[1:5], conv)
		p.conn.WriteToUDP(accept, addr)
	case typePSH:
		s := p.sessions[conv]
		if s == nil || s.addr.String() != addr.String() {
			return
		}
		count := int(binary.LittleEndian.Uint32(data[5:9]))
		if count > len(data)-headLen {
			return
		}
		s.kcp.Input(data[headLen:headLen+count], true, true)
		p.echo(s)
	}
}

func (p *peer) echo(s *session) {
	for {
		n := s.kcp.PeekSize()
		if n < 0 {
			return
		}
		if n > 32767 {
			fmt.Fprintf(os.Stderr, "message of %d bytes too long to echo\n", n)
			s.kcp.Recv(p.buf)
			continue
		}
		msg := p.buf[:n+2]
		s.kcp.Recv(msg[2:])
		binary.LittleEndian.PutUint16(msg[:2], uint16(n))
		s.kcp.Send(msg)
	}
}

func main() {
	listen := flag.String("listen", "127.0.0.1:0", "UDP address to listen on")
	p := &peer{sessions: map[uint32]*session{}, buf: make([]byte, 1<<20)}
	flag.IntVar(&p.sndwnd, "sndwnd", 128, "send window (segments)")
	flag.IntVar(&p.rcvwnd, "rcvwnd", 128, "receive window (segments)")
	flag.IntVar(&p.mtu, "mtu", 1400, "MTU (bytes)")
	flag.IntVar(&p.interval, "interval", 10, "KCP update interval (ms)")
	flag.IntVar(&p.resend, "resend", 2, "fast resend after this many skips")
	flag.Parse()

	addr, err := net.ResolveUDPAddr("udp4", *listen)
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(2)
	}
	p.conn, err = net.ListenUDP("udp4", addr)
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(2)
	}
	p.conn.SetReadBuffer(8 << 20)
	p.conn.SetWriteBuffer(8 << 20)
	fmt.Printf("LISTENING %d\n", p.conn.LocalAddr().(*net.UDPAddr).Port)
	os.Stdout.Sync()

	go func() {
		bufio.NewReader(os.Stdin).ReadString(0)
		os.Exit(0)
	}()
	go func() {
		for range time.Tick(time.Duration(p.interval) * time.Millisecond / 2) {
			p.mu.Lock()
			for _, s := range p.sessions {
				s.kcp.Update()
				p.echo(s)
			}
			p.mu.Unlock()
		}
	}()

	data := make([]byte, 65536)
	for {
		n, from, err := p.conn.ReadFromUDP(data)
		if err != nil {
			fmt.Fprintln(os.Stderr, err)
			os.Exit(1)
		}
		p.mu.Lock()
		p.handle(data[:n], from)
		p.mu.Unlock()
	}
}
